#!/usr/bin/env bash
# Runs the whole test suite on a machine that has only the .NET SDK: installs what is missing when it can
# (a virtual display, the OpenGL and X libraries, a sound server with a null sink), builds through
# `dotnet test` and ends on one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

say() { echo "test.sh: $*" >&2; }

if ! command -v dotnet >/dev/null 2>&1; then
  say "the .NET 10 SDK is missing (no 'dotnet' on PATH); install it and run again"
  exit 2
fi

# Debian package names of what the window and audio tests need, keyed by what shows it is there.
missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXinerama.so.1 libXcursor.so.1 libXi.so.6; do
  if ! ldconfig -p 2>/dev/null | grep -q "$lib"; then
    missing+=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
    break
  fi
done
command -v pulseaudio >/dev/null 2>&1 && command -v pactl >/dev/null 2>&1 || missing+=(pulseaudio pulseaudio-utils)

if [ ${#missing[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null && sudo="sudo -n"
  if command -v apt-get >/dev/null 2>&1 && { [ "$(id -u)" -eq 0 ] || [ -n "$sudo" ]; }; then
    say "installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    if ! { $sudo apt-get update -qq && $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; }; then
      say "could not install ${missing[*]}; the tests that need them will fail"
    fi
  else
    say "missing ${missing[*]} and cannot install them here (needs apt-get as root); the tests that need them will fail"
  fi
fi

# A private sound server with a null sink, so audio plays through a real device and can be recorded.
pulse_dir=""
cleanup() {
  if [ -n "$pulse_dir" ]; then
    PULSE_RUNTIME_PATH="$pulse_dir/run" pactl exit >/dev/null 2>&1 || true
    rm -rf "$pulse_dir"
  fi
}
trap cleanup EXIT
if command -v pulseaudio >/dev/null 2>&1 && command -v pactl >/dev/null 2>&1; then
  pulse_dir=$(mktemp -d)
  mkdir -p "$pulse_dir/run" "$pulse_dir/home"
  chmod 700 "$pulse_dir" "$pulse_dir/run"
  export PULSE_RUNTIME_PATH="$pulse_dir/run" XDG_RUNTIME_DIR="$pulse_dir/run" PULSE_STATE_PATH="$pulse_dir/home"
  if HOME="$pulse_dir/home" pulseaudio --daemonize=yes --exit-idle-time=-1 --system=false -n \
       --load="module-native-protocol-unix" >/dev/null 2>&1 \
     && pactl load-module module-null-sink sink_name=updraft_test >/dev/null 2>&1 \
     && pactl set-default-sink updraft_test >/dev/null 2>&1; then
    export UPDRAFT_TEST_SINK=updraft_test
  else
    say "no sound server could be started; audio runs without a device"
  fi
else
  say "no sound server (pulseaudio) here; audio runs without a device"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
run=(dotnet test Updraft.slnx -c Release)
if command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}")
elif [ -z "${DISPLAY:-}" ]; then
  say "no display and no xvfb-run: the window tests will fail"
fi

out=$(mktemp)
"${run[@]}" "$@" 2>&1 | tee "$out"
rc=${PIPESTATUS[0]}
# One closing line over all test assemblies.
passed=$(grep -oE 'Passed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
# A crashed test host reports no counts for its assembly: say so, and fail the run.
aborted=$(grep -c 'Test Run Aborted' "$out" || true)
if [ "$aborted" -gt 0 ]; then
  say "$aborted test run(s) aborted (a test host crashed); their tests are not counted above"
  [ "$rc" -eq 0 ] && rc=1
fi
rm -f "$out"
# A failed test fails the run whatever exit status reached us through the pipe and xvfb-run.
if [ "${failed:-0}" -gt 0 ] && [ "$rc" -eq 0 ]; then rc=1; fi
# The layout and style the .editorconfig sets; a change the formatter would make fails the run.
if ! dotnet format Updraft.slnx --verify-no-changes >/dev/null 2>&1; then
  say "dotnet format --verify-no-changes found files to reformat (run: dotnet format Updraft.slnx)"
  [ "$rc" -eq 0 ] && rc=1
fi
if [ "${aborted:-0}" -gt 0 ]; then
  echo "${passed:-0} passed, ${failed:-0} failed, $aborted aborted"
else
  echo "${passed:-0} passed, ${failed:-0} failed"
fi
exit "$rc"
