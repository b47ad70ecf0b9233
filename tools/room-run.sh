# room-run.sh — sourced by the scripts that play online runs in windows (two-windows.sh,
# four-players.sh): a private Xvfb two windows wide and a room server on a free loopback port.
# Expects: root (the checkout), tag (the script's name for its lines), W and H (one window's size), keep
# (1: keep the run's folder). room_run_check sets game and server (the programs' dlls); room_run_start
# sets run (the run's folder), pids (what to stop at the end), DISPLAY and port. Everything in pids is
# stopped when the script ends.

# The tools and the Release build a run needs; exits 2 with what to do when one is missing.
room_run_check() {
  for tool in Xvfb xdotool import; do
    command -v $tool >/dev/null || { echo "$tag: needs $tool (apt-get install xvfb xdotool imagemagick)"; exit 2; }
  done
  game=$root/src/Ostravane.Desktop/bin/Release/net10.0/ostravane2.dll
  server=$root/src/Ostravane.Server/bin/Release/net10.0/Ostravane.Server.dll
  [ -f "$game" ] && [ -f "$server" ] || { echo "$tag: build first: dotnet build Ostravane.sln -c Release"; exit 2; }
}

# Waits for the window of program PID and moves it to X,0; exits 1 when it never opens.
room_run_place_window() { # PID NAME X
  local win=""
  for _ in $(seq 300); do
    win=$(xdotool search --pid "$1" 2>/dev/null | tail -n 1)
    [ -n "$win" ] && break
    sleep 0.1
  done
  [ -n "$win" ] || { echo "$tag: window $2 did not open"; tail -n 20 "$run/$2.log"; exit 1; }
  # A window that is not mapped yet ignores the move: repeat it until it has taken.
  for _ in $(seq 50); do
    xdotool windowmove "$win" "$3" 0 2>/dev/null
    sleep 0.2
    xdotool getwindowgeometry "$win" 2>/dev/null | grep -q "Position: $3,0 " && return 0
  done
  echo "$tag: window $2 would not move to $3,0"
}

# Saves a picture of the whole screen (both windows) to FILE and says its name.
room_run_shot() { # FILE
  import -window root -display "$DISPLAY" "$1"
  echo "$tag: $(basename "$1")"
}

room_run_finish() {
  # Last started, first stopped: the programs end in order (they save and say farewell) while the server
  # and the display they use are still there.
  local i
  for ((i = ${#pids[@]} - 1; i >= 0; i--)); do
    kill "${pids[i]}" 2>/dev/null
    wait "${pids[i]}" 2>/dev/null
  done
  if [ "$keep" = 1 ]; then echo "$tag: logs in $run"; else rm -rf "$run"; fi
}

room_run_start() {
  run=$(mktemp -d "/tmp/$tag.XXXXXX")
  pids=()
  trap room_run_finish EXIT

  # The display: Xvfb picks a free number and tells it on a descriptor.
  exec 5> "$run/display"
  Xvfb -displayfd 5 -screen 0 $((W * 2))x${H}x24 -nolisten tcp >"$run/xvfb.log" 2>&1 &
  pids+=($!)
  exec 5>&-
  for _ in $(seq 50); do [ -s "$run/display" ] && break; sleep 0.1; done
  [ -s "$run/display" ] || { echo "$tag: Xvfb did not start"; exit 1; }
  export DISPLAY=:$(head -n 1 "$run/display")

  # The room server on loopback, on a free port (a taken one makes it exit at once; then another is tried).
  port=""
  local try spid
  for _ in 1 2 3 4 5; do
    try=$(( 20000 + RANDOM % 30000 ))
    dotnet "$server" --port $try --bind 127.0.0.1 --region local --max-players-online 0 --database "$run/leaderboards.db" >"$run/server.log" 2>&1 &
    spid=$!
    for _ in $(seq 200); do
      grep -q "listening on" "$run/server.log" && { port=$try; break; }
      kill -0 $spid 2>/dev/null || break
      sleep 0.1
    done
    [ -n "$port" ] && { pids+=($spid); break; }
    kill $spid 2>/dev/null; wait $spid 2>/dev/null
  done
  [ -n "$port" ] || { echo "$tag: the room server did not start:"; cat "$run/server.log"; exit 1; }
}
