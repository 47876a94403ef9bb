#!/usr/bin/env bash
# Fuzzes one file parser with afl-fuzz for a given time and prints its figures.
#   fuzz/run.sh TARGET SECONDS      TARGET: prefs, catalog, weapons, store, level
# Needs afl++ (apt-get install -y afl++); not part of CI. Seeds are the shipped files (content/)
# and, for the preferences, fuzz/seeds/prefs. Findings go to fuzz/out/TARGET/findings; a crash is
# replayed, uninstrumented, with: dotnet fuzz/Strikeline.Fuzz/bin/Release/net10.0/Strikeline.Fuzz.dll TARGET FILE
set -euo pipefail

target="${1:?usage: fuzz/run.sh TARGET SECONDS}"
seconds="${2:?usage: fuzz/run.sh TARGET SECONDS}"
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(dirname "$here")"
out="$here/out/$target"

case "$target" in
  prefs) seeds=("$here"/seeds/prefs/*.json) ;;
  catalog) seeds=("$repo/content/catalog.json") ;;
  weapons) seeds=("$repo/content/weapons.json") ;;
  store) seeds=("$repo/content/store.json") ;;
  level) seeds=("$repo"/content/levels/*.json) ;;
  *) echo "unknown target '$target' (prefs, catalog, weapons, store, level)" >&2; exit 2 ;;
esac
command -v afl-fuzz >/dev/null || { echo "afl-fuzz is missing: apt-get install -y afl++" >&2; exit 2; }

# Each run instruments a fresh copy: the tool refuses an assembly it has already instrumented.
dotnet build "$here/Strikeline.Fuzz" -c Release --nologo -v quiet
rm -rf "$out"
mkdir -p "$out/in"
cp -r "$here/Strikeline.Fuzz/bin/Release/net10.0" "$out/bin"
(cd "$here" && dotnet tool restore >/dev/null)
for dll in Strikeline.Platform.dll Strikeline.Game.dll; do
  (cd "$here" && dotnet tool run sharpfuzz "$out/bin/$dll")
done
for s in "${seeds[@]}"; do cp "$s" "$out/in/"; done

# dotnet is not instrumented itself (SharpFuzz instruments the assemblies); the runtime needs memory.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
afl-fuzz -i "$out/in" -o "$out/findings" -t 10000 -m none -V "$seconds" -- dotnet "$out/bin/Strikeline.Fuzz.dll" "$target" >"$out/afl.log" 2>&1 || {
  echo "afl-fuzz failed; the end of its log:" >&2
  tail -30 "$out/afl.log" >&2
  exit 1
}

stats="$out/findings/default/fuzzer_stats"
get() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
echo "$target: $(get run_time) s, $(get execs_done) execs, $(get corpus_count) paths, $(get saved_crashes) crashes, $(get saved_hangs) hangs"
crashes=("$out"/findings/default/crashes/id:*)
if [ -e "${crashes[0]}" ]; then
  echo "crashes (replay each with: dotnet $here/Strikeline.Fuzz/bin/Release/net10.0/Strikeline.Fuzz.dll $target FILE):"
  printf '  %s\n' "${crashes[@]}"
  exit 1
fi
