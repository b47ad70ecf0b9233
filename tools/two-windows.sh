#!/usr/bin/env bash
# two-windows.sh — two game windows side by side and a room server on loopback, playing one online
# versus match with scripted units, photographed at every step of the match.
#
#   tools/two-windows.sh [-o OUT_DIR] [-l MATCH_SECONDS] [-a LEGS:TOP] [-b LEGS:TOP] [-k]
#
#   -o  where the screenshots go (default docs/play/versus)
#   -l  length of the match in seconds (default 60; 180 plays the full match)
#   -a  the first window's unit (default Tank_Med:Canon); -b the second's (default Biped_Med:VulcanCQC)
#   -k  keep the run's folder (logs of both programs and the server) and print where it is
#
# Needs a Release build (dotnet build Ostravane.sln -c Release), Xvfb, xdotool and ImageMagick's import.
# The first window makes the room and so is its master client; the second joins. Each program logs the
# moments of its scripted player as lines starting "versus:"; the script waits for them and takes a
# picture of the whole screen (both windows) at each step. It exits 1 when a step does not come.
set -u
root=$(cd "$(dirname "$0")/.." && pwd)
out=$root/docs/play/versus
length=60
unit_a=Tank_Med:Canon
unit_b=Biped_Med:VulcanCQC
keep=0
while getopts "o:l:a:b:k" opt; do
  case $opt in
    o) out=$OPTARG ;;
    l) length=$OPTARG ;;
    a) unit_a=$OPTARG ;;
    b) unit_b=$OPTARG ;;
    k) keep=1 ;;
    *) sed -n '2,16p' "$0"; exit 2 ;;
  esac
done
W=960; H=540
tag=two-windows
source "$root/tools/room-run.sh"
room_run_check
mkdir -p "$out"
room_run_start
echo "two-windows: display $DISPLAY, room server on 127.0.0.1:$port, match of $length s"

start_window() { # NAME UNIT X
  dotnet "$game" --profile "$run/$1" --server 127.0.0.1:$port --size ${W}x${H} --log-level info \
    --test-launch versus --test-versus "$2" --test-match-length "$length" >"$run/$1.log" 2>&1 &
  pids+=($!)
  room_run_place_window $! "$1" "$3"
}

# Lines of each log before the last mark are not searched.
from_a=1; from_b=1
mark() { from_a=$(( $(wc -l <"$run/a.log") + 1 )); from_b=$(( $(wc -l <"$run/b.log") + 1 )); }
count() { local from; [ "$1" = a ] && from=$from_a || from=$from_b; tail -n +"$from" "$run/$1.log" 2>/dev/null | grep -c "$2" || true; }

# Waits until both logs (or, with "any", one of them) hold PATTERN at least N times.
wait_for() { # both|any PATTERN SECONDS [N]
  local who=$1 pattern=$2 limit=$3 n=${4:-1}
  local end=$(( $(date +%s) + limit ))
  while [ "$(date +%s)" -lt $end ]; do
    local a b; a=$(count a "$pattern"); b=$(count b "$pattern")
    if [ "$who" = both ] && [ "$a" -ge "$n" ] && [ "$b" -ge "$n" ]; then return 0; fi
    if [ "$who" = any ] && { [ "$a" -ge "$n" ] || [ "$b" -ge "$n" ]; }; then return 0; fi
    sleep 0.05
  done
  echo "two-windows: \"$pattern\" did not come in $limit s ($who)"
  grep -h "versus:\|error\|Error" "$run/a.log" "$run/b.log" | tail -n 20
  exit 1
}

shot_n=0
shot() { # NAME
  shot_n=$((shot_n + 1))
  local file; file=$(printf "%s/%02d-%s.png" "$out" $shot_n "$1")
  room_run_shot "$file"
}

rm -f "$out"/[0-9][0-9]-*.png
start_window a "$unit_a" 0
wait_for any "test state: room" 60
start_window b "$unit_b" $W

wait_for both "count-down" 90;                                   sleep 1; shot room-count-down
wait_for both "versus: unit selection" 60;                       shot unit-selection
wait_for both "versus: deploy 1" 30;                             sleep 0.6; shot drop-pods
wait_for both "versus: in play" 30;                              shot landed
wait_for both "versus: remote unit moving" 60
for step in 1 2 3; do shot remote-moving-$step; sleep 0.25; done
wait_for any "versus: firing" 60;                                sleep 0.3; shot shots-fired
wait_for any "versus: hit:" 60;                                  shot first-hit
wait_for any "versus: local unit destroyed" $((length + 60));    sleep 0.3; shot unit-destroyed
mark
wait_for any "versus: scores" $((length + 60));                  sleep 1.2; shot scores-and-lives
mark
wait_for any "versus: deploy" $((length + 60));                  sleep 0.6; shot redeploy
wait_for both "versus: end screen" $((length + 120));            sleep 1; shot end-screen
wait_for both "versus: next map" 90;                             sleep 1.5; shot next-map
mark
wait_for both "versus: unit selection" 90;                       shot next-map-unit-selection

echo "two-windows: the moments each program logged:"
for w in a b; do echo "-- window $w"; grep -h "versus:" "$run/$w.log" | sed 's/^.*versus:/  versus:/'; done
