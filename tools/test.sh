#!/usr/bin/env bash
# Runs every test project and prints one closing line of totals. Window tests (the classes of files that use the
# window-test attributes) run in several processes at once, each on its own virtual X display, beside one run of all
# the other tests. The app's window classes are shared out over KELVRO_TEST_PARTS processes (default: half the cores,
# 2 to 8) by their durations in tools/test-times.tsv, longest first, each to the process with the least so far.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
config="${CONFIGURATION:-Debug}"
cores=$(nproc 2>/dev/null || echo 4)
default_parts=$(((cores + 1) / 2))
((default_parts < 2)) && default_parts=2
((default_parts > 8)) && default_parts=8
parts="${KELVRO_TEST_PARTS:-$default_parts}"
times_file=tools/test-times.tsv
# A class missing from the table counts as a long one, so that it gets a process of its own rather than trail the run.
unknown_seconds=60
logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT
started=$(date +%s)

# The namespace-qualified top-level classes declared in the files named on the input, one a line.
classes_of_files() {
  local file ns
  sort | while read -r file; do
    ns=$(sed -nE 's/^namespace ([A-Za-z0-9_.]+);.*/\1/p' "$file" | head -1)
    sed -nE 's/^(public |internal )?(sealed |static |abstract )*(partial )?class ([A-Za-z0-9_]+).*/\4/p' "$file" | while read -r cls; do
      echo "$ns.$cls"
    done
  done
}

# The classes declared in the files of one test project that hold window tests.
window_classes() {
  grep -rlE '\[(Support\.)?Window(Fact|Theory)' "$1" --include=*.cs | classes_of_files
}

# The classes of one test project in collections that run alone (disabled parallelization), window collections aside.
alone_classes() {
  local def name
  grep -rlE 'CollectionDefinition\(.*DisableParallelization = true' "$1" --include=*.cs | while read -r def; do
    name=$(sed -nE 's/^(public |internal )?(sealed )?class ([A-Za-z0-9_]+).*/\3/p' "$def" | head -1)
    [[ -z "$name" || "$name" == WindowCollection ]] && continue
    grep -rlE "\[Collection\(([A-Za-z0-9_.]+\.)?$name\.Name\)\]" "$1" --include=*.cs | classes_of_files
  done
}

# The table: "seconds class" for a class run whole, "seconds class/text" for the tests of a class whose display names
# hold the text (the cases of a theory, split over processes). Blank lines and # comments are skipped.
declare -A seconds=() fragments=()
if [ -f "$times_file" ]; then
  while read -r secs unit _; do
    [[ -z "${secs:-}" || "$secs" == \#* ]] && continue
    seconds[$unit]=$secs
    if [[ "$unit" == */* ]]; then fragments[${unit%%/*}]+="${unit#*/} "; fi
  done <"$times_file"
fi

# The units of one class, one a line: "seconds<TAB>filter". A class split by display-name texts gives one unit per text
# (less the texts before it) and one for any test that none of the texts names, so every test is in exactly one unit.
class_units() {
  local cls=$1 base="FullyQualifiedName~$1." not="" frag
  if [ -n "${fragments[$cls]:-}" ]; then
    for frag in ${fragments[$cls]}; do
      printf '%s\t(%s&DisplayName~%s%s)\n' "${seconds[$cls/$frag]}" "$base" "$frag" "$not"
      not+="&DisplayName!~$frag"
    done
    printf '%s\t(%s%s)\n' "${seconds[$cls]:-0}" "$base" "$not"
  else
    printf '%s\t(%s)\n' "${seconds[$cls]:-$unknown_seconds}" "$base"
  fi
}

have_display=1
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || have_display=0
fi

# Runs one test command, on its own virtual display when there is none, writing to its own log.
run_part() {
  local name=$1 server=$2 from
  shift 2
  from=$(date +%s)
  if [ -z "${DISPLAY:-}" ] && [ "$have_display" -eq 1 ]; then
    xvfb-run -a -n "$server" -s "-screen 0 1280x1024x24" dotnet test "$@" -c "$config" --blame-hang-timeout 5m >"$logs/$name.log" 2>&1
  else
    dotnet test "$@" -c "$config" --blame-hang-timeout 5m >"$logs/$name.log" 2>&1
  fi
  echo $? >"$logs/$name.rc"
  echo $(($(date +%s) - from)) >"$logs/$name.secs"
}

# The parts run side by side, so the solution is built once before them.
args=("$@")
if [[ " ${args[*]} " != *" --no-build "* ]]; then
  dotnet build Kelvro.sln -c "$config" -v quiet -clp:ErrorsOnly || exit 1
  args+=(--no-build)
fi
set -- "${args[@]}"

# Every other test first: it is the longest single run, and the window processes start beside it. Each class of a
# collection that runs alone (long measurements, server restarts) gets a process of its own, so that it starts at once
# instead of after all of its project's parallel tests.
all_window=() all_alone=()
for project in tests/*/; do
  mapfile -t classes < <(window_classes "${project%/}")
  all_window+=("${classes[@]}")
done
rest=""
for c in "${all_window[@]}"; do rest+="${rest:+&}FullyQualifiedName!~$c."; done
pids=()
server=100
for project in tests/*/; do
  project=${project%/}
  mapfile -t alone < <(alone_classes "$project" | grep -vxF -f <(printf '%s\n' "${all_window[@]}"))
  for c in "${alone[@]}"; do
    rest+="${rest:+&}FullyQualifiedName!~$c."
    run_part "alone-${c##*.}" "$server" "$project" --filter "FullyQualifiedName~$c." "$@" &
    pids+=($!)
    server=$((server + 10))
  done
done
run_part "rest" "$server" Kelvro.sln ${rest:+--filter "$rest"} "$@" &
pids+=($!)

for project in tests/*/; do
  project=${project%/}
  mapfile -t classes < <(window_classes "$project")
  [ ${#classes[@]} -eq 0 ] && continue
  n=1
  [[ "$project" == *Kelvro.App.Tests ]] && n=$parts
  # Longest first, each unit to the part with the least so far; the heaviest part starts first.
  mapfile -t units < <(for c in "${classes[@]}"; do class_units "$c"; done | sort -t$'\t' -k1,1nr)
  loads=() filters=()
  for ((p = 0; p < n; p++)); do loads[p]=0 filters[p]=""; done
  for unit in "${units[@]}"; do
    least=0
    for ((p = 1; p < n; p++)); do ((loads[p] < loads[least])) && least=$p; done
    loads[least]=$((loads[least] + ${unit%%$'\t'*}))
    filters[least]+="${filters[least]:+|}${unit#*$'\t'}"
  done
  for p in $(for ((p = 0; p < n; p++)); do echo "${loads[p]} $p"; done | sort -nr | awk '{print $2}'); do
    [ -z "${filters[p]}" ] && continue
    server=$((server + 10))
    run_part "window-$(basename "$project")-$p" "$server" "$project" --filter "${filters[p]}" "$@" &
    pids+=($!)
    sleep 0.5
  done
done

status=0 unsound=()
for pid in "${pids[@]}"; do wait "$pid"; done
for rc in "$logs"/*.rc; do
  [ "$(cat "$rc")" -ne 0 ] && status=1 && unsound+=("$(basename "$rc" .rc)")
done
for log in "$logs"/*.log; do
  name=$(basename "$log" .log)
  echo "== $name ($(cat "$logs/$name.secs" 2>/dev/null || echo '?') s)"
  cat "$log"
done
passed=$(cat "$logs"/*.log | grep -Eo 'Passed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
failed=$(cat "$logs"/*.log | grep -Eo 'Failed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
skipped=$(cat "$logs"/*.log | grep -Eo 'Skipped: +[0-9]+' | awk '{s+=$2} END {print s+0}')
echo "Tests: $passed passed, $failed failed, $skipped skipped in $(($(date +%s) - started)) s"
# A run that was stopped (a hang, a crashed test host) counts no failure of its own, so the parts that failed are named.
[ ${#unsound[@]} -gt 0 ] && echo "Failed or stopped: ${unsound[*]}"
if [ "$status" -eq 0 ] && [ "$passed" -eq 0 ]; then
  echo "No test ran." >&2
  exit 1
fi
exit "$status"
