#!/usr/bin/env bash
# Runs every test of the solution. Tests that open a real window need an X display: when none is set,
# this starts a private Xvfb for the run (Debian package xvfb).
set -eu
cd "$(dirname "$0")/.."
started=""
displayfile=$(mktemp)
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # Xvfb picks a display no other server holds and writes its number once it takes clients: a guessed
  # number could be another run's server, and a fixed pause may be too short on a busy machine.
  Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp 3>"$displayfile" >/dev/null 2>&1 &
  started=$!
  for _ in $(seq 1 600); do [ -s "$displayfile" ] && break; kill -0 "$started" 2>/dev/null || break; sleep 0.1; done
  [ -s "$displayfile" ] || { echo "Xvfb did not start" >&2; exit 1; }
  export DISPLAY=":$(head -n1 "$displayfile")"
fi
out=$(mktemp)
cleanup() { [ -n "$started" ] && kill "$started" 2>/dev/null; rm -f "$out" "$displayfile"; true; }
trap cleanup EXIT
dotnet build Ostravane.sln -c Release -nologo -v q
status=0
for project in tests/*/*.Tests.csproj; do
  echo "== $project"
  dotnet test "$project" -c Release --no-build -nologo -v q --blame-hang-timeout 10m \
    --logger "console;verbosity=normal" 2>&1 | tee -a "$out" || status=1
  [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
done
passed=$(grep -E '^\s+Passed:\s+[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
failed=$(grep -E '^\s+Failed:\s+[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -E '^\s+Skipped:\s+[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
[ "$failed" -eq 0 ] || status=1
[ "$passed" -gt 0 ] || status=1
# The names of the failed tests last, where a short excerpt of the run still shows them.
grep -E '^\s+Failed [A-Za-z_]' "$out" | sed -E 's/^\s+Failed /failed: /' || true
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit $status
