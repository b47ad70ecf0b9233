# room-run.sh — sourced by the scripts that play online runs in windows (two-windows.sh,
# four-players.sh): a private Xvfb two windows wide and a room server on a free loopback port.
# Expects: tag (the script's name for its lines), W and H (one window's size), keep (1: keep the run's
# folder), server (the room server's dll). Sets: run (the run's folder), pids (what to stop at the end),
# DISPLAY and port. Everything in pids is stopped when the script ends.

room_run_finish() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null; done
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
