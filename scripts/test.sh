#!/usr/bin/env bash
# Builds everything and runs every test: the headless ones, then the visual ones on a virtual screen.
# Every test project runs even when an earlier one fails; the last line sums them all as
# "N passed, N failed, N skipped", and the exit status is non-zero when anything failed.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
dotnet build Quillora.slnx --no-restore --verbosity quiet
scripts/build-library.sh

logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT
passed=0 failed=0 skipped=0

# "minimal" on the console logger prints each failed test with its message, which "quiet" leaves out.
# Reads the runner's summary line ("Passed!  - Failed: 0, Passed: 85, Skipped: 0, Total: 85 ...").
# A project that ends without one (a crashed test host, a build that did not produce it) counts as one failure.
count() {
  local name=$1 log=$2 status=$3 line
  line=$(grep -E '(Passed|Failed)! +- Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" | tail -1 || true)
  if [ -z "$line" ]; then
    echo "test.sh: $name printed no test summary (exit $status); counted as one failure" >&2
    failed=$((failed + 1))
    return
  fi
  local f p s
  f=$(sed -E 's/.*Failed: +([0-9]+),.*/\1/' <<<"$line")
  p=$(sed -E 's/.*Passed: +([0-9]+),.*/\1/' <<<"$line")
  s=$(sed -E 's/.*Skipped: +([0-9]+),.*/\1/' <<<"$line")
  if [ "$status" -ne 0 ] && [ "$f" -eq 0 ]; then
    echo "test.sh: $name exited $status with no failed test; counted as one failure" >&2
    f=1
  fi
  passed=$((passed + p)) failed=$((failed + f)) skipped=$((skipped + s))
}

run() {
  local name=$1 log status
  shift
  log="$logs/$(basename "$name").log"
  set +e
  "$@" 2>&1 | tee "$log"
  status=${PIPESTATUS[0]}
  set -e
  count "$name" "$log" "$status"
}

for project in tests/*/*.csproj; do
  case "$project" in
    tests/Quillora.VisualTests/*) continue ;;
  esac
  run "$project" dotnet test "$project" --no-build --verbosity quiet --logger "console;verbosity=minimal"
done
run tests/Quillora.VisualTests xvfb-run -a -s "-screen 0 1280x720x24" dotnet test tests/Quillora.VisualTests --no-build --verbosity quiet --logger "console;verbosity=minimal"

echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]
