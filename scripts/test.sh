#!/usr/bin/env bash
# Builds the solution and runs every test project. Window and sound tests run under Xvfb with a
# PulseAudio null sink when those are installed (as .ci/run installs them); otherwise they skip.
# For a quicker run while working: TEST_PROJECTS="Player Gui" limits the projects (names without ".Tests"),
# TEST_FILTER is passed to dotnet test as --filter.
set -uo pipefail
cd "$(dirname "$0")/.."

dotnet build PictureBooks.slnx -c Release -nologo -v quiet || { echo "0 passed, 1 failed"; exit 1; }

cleanup=()
trap 'for c in "${cleanup[@]}"; do eval "$c"; done' EXIT

# A private PulseAudio server with a null sink, so sound can be played and recorded without a card.
if command -v pulseaudio >/dev/null 2>&1 && [ -z "${PULSE_SERVER:-}" ]; then
  export XDG_RUNTIME_DIR="$(mktemp -d /tmp/pb-pulse.XXXXXX)"
  chmod 700 "$XDG_RUNTIME_DIR"
  if pulseaudio -n --daemonize=yes --exit-idle-time=-1 --disallow-exit \
       --load="module-null-sink sink_name=test_sink rate=48000" \
       --load="module-native-protocol-unix" >/dev/null 2>&1; then
    cleanup+=("pulseaudio --kill >/dev/null 2>&1; rm -rf '$XDG_RUNTIME_DIR'")
    export PB_TEST_SINK=test_sink
  fi
fi

log="$(mktemp /tmp/pb-test.XXXXXX.log)"
status=0
# Headless suites first; the window suite runs last and alone, so real-input timing isn't starved of CPU.
wanted() { [ -z "${TEST_PROJECTS:-}" ] || [[ " $TEST_PROJECTS " == *" $1 "* ]]; }
filter=()
[ -n "${TEST_FILTER:-}" ] && filter=(--filter "$TEST_FILTER")
for project in tests/*.Tests/*.Tests.csproj; do
  case "$project" in *Gui.Tests*) continue ;; esac
  name=$(basename "$project" .Tests.csproj)
  wanted "$name" || continue
  # Each test host's managed heap is capped, so a leak fails its tests instead of taking the machine's memory.
  limit=0x100000000
  [ "$name" = Player ] && limit=0x60000000
  DOTNET_GCHeapHardLimit=$limit dotnet test "$project" -c Release --no-build -nologo "${filter[@]}" 2>&1 | tee -a "$log"
  [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
done
if wanted Gui; then
  gui=(env DOTNET_GCHeapHardLimit=0x100000000 dotnet test tests/Gui.Tests/Gui.Tests.csproj -c Release --no-build -nologo "${filter[@]}")
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    gui=(xvfb-run -a -s "-screen 0 1280x1024x24" "${gui[@]}")
  fi
  "${gui[@]}" 2>&1 | tee -a "$log"
  [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
fi

# Only the per-assembly summary lines count: test output may hold the same words.
summary=$(grep -E '(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+' "$log")
passed=$(grep -Eo 'Passed: +[0-9]+' <<<"$summary" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' <<<"$summary" | awk '{s+=$2} END {print s+0}')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
rm -f "$log"
echo "$passed passed, $failed failed"
exit "$status"
