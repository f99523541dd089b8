#!/bin/bash
# The native (trimmed, compiled-ahead) Release build plays as the JIT-compiled Debug build does. Messages and
# delayed self-calls reach their methods by name; a method the trimmer dropped, or one the native build cannot
# call, shows as a line in the log or as a different run. Both builds fly the same headless missions with the
# computer as pilot and the same seed; their event logs must be the same, and the native log must name no
# missing method, missing receiver or reflected call. The native game is compiled for the x86-64 baseline, without
# AVX; the JIT is held to the same instructions (DOTNET_EnableAVX=0), so both round every number alike.
#   bash tools/native_check.sh [seconds per mission]
set -uo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-40}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Airvantorix.Desktop -c Release -nologo -v q >"$work/build-native.log" 2>&1 || { tail -20 "$work/build-native.log"; echo "native_check: the native build failed"; exit 1; }
dotnet build src/Airvantorix.Desktop -c Debug -nologo -v q >"$work/build-jit.log" 2>&1 || { tail -20 "$work/build-jit.log"; echo "native_check: the JIT build failed"; exit 1; }
native=src/Airvantorix.Desktop/bin/Release/net10.0/Airvantorix.Desktop
jit=src/Airvantorix.Desktop/bin/Debug/net10.0/Airvantorix.Desktop
# The launcher of a JIT build is a few kilobytes; the native game is megabytes.
[ "$(stat -c %s "$native")" -gt 2000000 ] || { echo "native_check: $native is not the native game"; exit 1; }
failed=0
for mission in 1 3 6 10 16; do
  for build in jit native; do
    run=(env DOTNET_EnableAVX=0 "$jit"); [ $build = native ] && run=("$native")
    mkdir -p "$work/$build-$mission"
    "${run[@]}" --headless --mission "$mission" --pilot bot --seed 11 --seconds "$seconds" --data-dir "$work/$build-$mission" \
      --events "$work/$build-$mission.events" >"$work/$build-$mission.log" 2>&1 || { echo "mission $mission: the $build build exited with $?"; failed=1; }
  done
  said="no such method|has no receiver|through reflection|is missing native code|NotSupportedException|MissingMethodException"
  if bad=$(grep -E "$said" "$work/native-$mission.log" | grep -vxF -f <(grep -E "$said" "$work/jit-$mission.log"; echo "(none)")); then
    echo "mission $mission: the native build says:"; echo "$bad" | head -5; failed=1
  fi
  if ! cmp -s "$work/jit-$mission.events" "$work/native-$mission.events"; then
    echo "mission $mission: the event logs differ:"; diff "$work/jit-$mission.events" "$work/native-$mission.events" | head -6; failed=1
  else
    echo "mission $mission: $(wc -l <"$work/native-$mission.events") events alike"
  fi
done
[ $failed = 0 ] && echo "native_check: the native build plays alike" || echo "native_check: FAILED"
exit $failed
