#!/bin/bash
# usage: play.sh OUT PLAN -- game args
# Starts the game and plays a plan of timed steps, one a line: "SECONDS action args", where action is
#   hold KEY SEC        hold a key (xdotool name) for SEC seconds
#   down KEY / up KEY   press or let go of a key
#   move X Y            move the pointer to X,Y of the window
#   mdown B / mup B     press or let go of mouse button B (1 left, 3 right)
#   click X Y           move there and hold the left button 0.2 s
#   shot NAME           save the window as OUT/NAME.png
#   end                 stop the game
# Times count from the start of the game. Run it inside a display (see.sh, or xvfb-run).
out=$(realpath "$1"); plan=$(realpath "$2"); shift 3
mkdir -p "$out"
cd "$(dirname "$0")/../../.."
dotnet run --project src/Ostravane.Desktop --no-build -c Release -- "$@" > "$out/program.log" 2>&1 &
gp=$!
start=$(date +%s.%N)
win=
while read -r at kind a b c; do
  [ -z "$at" ] && continue
  case "$at" in \#*) continue ;; esac
  now=$(date +%s.%N); w=$(echo "$at - ($now - $start)" | bc -l)
  if (( $(echo "$w > 0" | bc -l) )); then sleep "$w"; fi
  [ -n "$win" ] || win=$(xdotool search --onlyvisible --name 'Ostravane' 2>/dev/null | tail -n 1)
  case "$kind" in
    hold) xdotool keydown "$a"; sleep "$b"; xdotool keyup "$a" ;;
    down) xdotool keydown "$a" ;;
    up) xdotool keyup "$a" ;;
    move) xdotool mousemove --window "$win" "$a" "$b" ;;
    mdown) xdotool mousedown "$a" ;;
    mup) xdotool mouseup "$a" ;;
    click) xdotool mousemove --window "$win" "$a" "$b"; sleep 0.05; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1 ;;
    shot) import -window "$win" "$out/$a.png" 2>/dev/null && echo "$out/$a.png" ;;
    end) break ;;
  esac
done < "$plan"
kill $gp 2>/dev/null; sleep 1; pkill -P $gp 2>/dev/null; kill -9 $gp 2>/dev/null
wait $gp 2>/dev/null
exit 0
