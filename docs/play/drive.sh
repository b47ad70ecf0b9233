#!/bin/bash
# usage: drive.sh PLAN -- game args ; PLAN lines: "SECONDS action args" (key NAME | press X Y | drag X1 Y1 X2 Y2)
plan=$(realpath "$1"); shift; shift
cd "$(dirname "$0")/../.."
dotnet run --project src/Ostravane.Desktop --no-build -c Release -- "$@" &
gp=$!
start=$(date +%s.%N)
while read -r at kind a b c d; do
  [ -z "$at" ] && continue
  now=$(date +%s.%N); w=$(echo "$at - ($now - $start)" | bc -l)
  if (( $(echo "$w > 0" | bc -l) )); then sleep "$w"; fi
  win=$(xdotool search --onlyvisible --name '.*' 2>/dev/null | tail -n 1)
  case "$kind" in
    key) xdotool keydown "$a"; sleep 0.1; xdotool keyup "$a" ;;
    press) xdotool mousemove --window "$win" "$a" "$b"; sleep 0.1; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1 ;;
    drag) xdotool mousemove --window "$win" "$a" "$b"; sleep 0.1; xdotool mousedown 1; sleep 0.1
          for i in 1 2 3 4 5 6 7 8 9 10; do x=$(( a + (c - a) * i / 10 )); y=$(( b + (d - b) * i / 10 )); xdotool mousemove --window "$win" $x $y; sleep 0.05; done
          sleep 0.1; xdotool mouseup 1 ;;
  esac
done < "$plan"
wait $gp
