#!/usr/bin/env bash
# four-players.sh — four players in one online room on loopback: two game windows side by side and two
# headless copies of the program, all scripted, playing versus round its five maps or wave round its
# three, photographed (both windows at once) at every step of each match.
#
#   tools/four-players.sh [-m versus|wave] [-o OUT_DIR] [-l MATCH_SECONDS] [-f FULL_MAP] [-k]
#
#   -m  the mode (default versus)
#   -o  where the screenshots go (default docs/play/four)
#   -l  versus: length of the shortened matches in seconds (default 45)
#   -f  versus: the map that plays the full 180 s (default 15)
#   -k  keep the run's folder (logs of the four programs and the server) and print where it is
#
# Needs a Release build (dotnet build Ostravane.sln -c Release), Xvfb, xdotool and ImageMagick's import.
# Window a makes the room and is its master client; window b and the headless c and d join. Each
# program logs its scripted player's moments as lines starting "versus:"; the script waits for them and
# takes a picture of the whole screen at each step. A step that does not come in time is noted and
# skipped; the run exits 1 when the room never fills or a match never ends.
set -u
root=$(cd "$(dirname "$0")/.." && pwd)
mode=versus
out=""
length=45
full=15
keep=0
while getopts "m:o:l:f:k" opt; do
  case $opt in
    m) mode=$OPTARG ;;
    o) out=$OPTARG ;;
    l) length=$OPTARG ;;
    f) full=$OPTARG ;;
    k) keep=1 ;;
    *) sed -n '2,18p' "$0"; exit 2 ;;
  esac
done
case $mode in versus|wave) ;; *) echo "four-players: -m needs versus or wave (got \"$mode\")"; exit 2 ;; esac
[ -n "$out" ] || out=$root/docs/play/four

# The units: every player a different one.
declare -A unit=([a]=Tank_Med:Canon [b]=Biped_Med:VulcanCQC [c]=Quadped_Med:Laser [d]=Soldier:Spread)
if [ $mode = versus ]; then maps=(11 12 13 14 15); else maps=(16 17 18); fi

W=960; H=540
tag=four-players
source "$root/tools/room-run.sh"
room_run_check
mkdir -p "$out"
room_run_start
echo "four-players: $mode, display $DISPLAY, room server on 127.0.0.1:$port"

start() { # NAME X|headless
  local args=(--profile "$run/$1" --server 127.0.0.1:$port --log-level info --test-launch $mode --test-versus "${unit[$1]}")
  [ $mode = versus ] && args+=(--test-match-length "$length" --test-full-match "$full")
  if [ "$2" = headless ]; then
    dotnet "$game" --headless "${args[@]}" >"$run/$1.log" 2>&1 &
    pids+=($!)
    return 0
  fi
  dotnet "$game" --size ${W}x${H} "${args[@]}" >"$run/$1.log" 2>&1 &
  pids+=($!)
  room_run_place_window $! "$1" "$2"
}

# Lines of each log before the last mark are not searched.
declare -A from=([a]=1 [b]=1 [c]=1 [d]=1)
until=""
mark() { for w in a b c d; do from[$w]=$(( $(wc -l <"$run/$w.log") + 1 )); done; }
count() { tail -n +"${from[$1]}" "$run/$1.log" 2>/dev/null | grep -c -- "$2" || true; }

# Waits until the logs of WHO (windows: a and b; either: a or b; all: a to d; any: one of a to d) hold PATTERN.
# Returns 1 after SECONDS without it, or as soon as a log holds $until (the match is over: too late).
wait_for() { # windows|either|all|any PATTERN SECONDS
  local who=$1 pattern=$2 limit=$3 logs
  case $who in windows|either) logs="a b" ;; *) logs="a b c d" ;; esac
  local end=$(( $(date +%s) + limit ))
  while [ "$(date +%s)" -lt $end ]; do
    local have=0 need=0
    for w in $logs; do need=$((need + 1)); [ "$(count $w "$pattern")" -ge 1 ] && have=$((have + 1)); done
    case $who in any|either) [ $have -ge 1 ] && return 0 ;; *) [ $have -ge $need ] && return 0 ;; esac
    if [ -n "$until" ]; then
      for w in a b c d; do
        [ "$(count $w "$until")" -ge 1 ] && { echo "four-players: the match ended before \"$pattern\""; return 1; }
      done
    fi
    sleep 0.05
  done
  echo "four-players: \"$pattern\" did not come in $limit s ($who)"
  return 1
}

shot_n=0
shot() { # NAME
  shot_n=$((shot_n + 1))
  local file; file=$(printf "%s/%s-%02d-%s.png" "$out" $mode $shot_n "$1")
  room_run_shot "$file"
}
# The line of the last log that has PATTERN, without the log's time stamp.
said() { tail -n +"${from[a]}" "$run/a.log" | grep -- "$1" | tail -n 1 | sed 's/^.*versus:/versus:/'; }

rm -f "$out/$mode"-[0-9][0-9]-*.png
start a 0
wait_for any "test state: room" 60 || exit 1
start b $W
start c headless
start d headless
wait_for all "test state: 4 players" 90 || { grep -h "test state" "$run"/[abcd].log | tail; exit 1; }
echo "four-players: four in the room"

for map in "${maps[@]}"; do
  echo "four-players: map $map"
  until="versus: match over"
  wait_for windows "count-down" 90 && { sleep 1; shot map$map-count-down; }
  wait_for all "versus: deploy" 90 && { sleep 0.6; shot map$map-drop-pods; }
  wait_for windows "versus: in play" 30 && shot map$map-landed
  if [ $mode = versus ]; then
    limit=$(( (map == full ? 180 : length) + 30 ))
    wait_for either "versus: hit:" $limit && { sleep 0.3; shot map$map-fight; }
    # The master's score update can come before the owner's own death line: look from before the death.
    mark
    wait_for either "versus: local unit destroyed" $limit && { sleep 0.4; shot map$map-destroyed
      wait_for either "versus: scores" 10 && { sleep 1.2; shot map$map-scores-and-lives; echo "  $(said "scores")"; }; }
    until=""
    wait_for windows "versus: match over" $((limit + 60)) || exit 1
    wait_for windows "versus: end screen of the match" 60 || exit 1
    sleep 1; shot map$map-end-screen
  else
    wait_for any "versus: bot in play" 60 && { sleep 1.5; shot map$map-bots-drop-in; echo "  $(said "bot in play")"; }
    wait_for any "versus: bot hunting" 90 && { sleep 0.3; shot map$map-bots-hunting; echo "  $(said "bot hunting")"; }
    wait_for either "versus: local unit destroyed" 300 && { sleep 0.4; shot map$map-player-destroyed; }
    until=""
    wait_for windows "versus: match over" 420 || exit 1
    wait_for windows "versus: end screen of the match" 60 || exit 1
    sleep 1; shot map$map-end-screen
  fi
  echo "  $(said "match over")"
  wait_for windows "versus: next map" 90 || exit 1
  mark
  sleep 1.5; shot map$map-next-map
done

echo "four-players: the moments each program logged:"
for w in a b c d; do echo "-- $w (${unit[$w]})"; grep -h "versus:" "$run/$w.log" | sed 's/^.*versus:/  versus:/'; done
