#!/usr/bin/env bash
# Runs every test project and prints one closing line of totals. Window tests (the classes of files that use the
# window-test attributes) run in several processes at once, each on its own virtual X display, beside one run of all
# the other tests. KELVRO_TEST_PARTS sets how many window processes the app's tests get (default 4).
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
config="${CONFIGURATION:-Debug}"
parts="${KELVRO_TEST_PARTS:-4}"
logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT

# The namespace-qualified classes declared in the files of one test project that hold window tests.
window_classes() {
  local file ns
  grep -rlE '\[(Support\.)?Window(Fact|Theory)' "$1" --include=*.cs | sort | while read -r file; do
    ns=$(sed -nE 's/^namespace ([A-Za-z0-9_.]+);.*/\1/p' "$file" | head -1)
    sed -nE 's/^(public |internal )?(sealed |static |abstract )*(partial )?class ([A-Za-z0-9_]+).*/\4/p' "$file" | while read -r cls; do
      echo "$ns.$cls"
    done
  done
}

# A filter matching any of the given classes (and their nested types).
any_of() {
  local out="" c
  for c in "$@"; do out+="${out:+|}FullyQualifiedName~$c."; done
  echo "$out"
}

have_display=1
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || have_display=0
fi

# Runs one test command, on its own virtual display when there is none, writing to its own log.
run_part() {
  local name=$1 server=$2
  shift 2
  if [ -z "${DISPLAY:-}" ] && [ "$have_display" -eq 1 ]; then
    xvfb-run -a -n "$server" -s "-screen 0 1280x1024x24" dotnet test "$@" -c "$config" --blame-hang-timeout 5m >"$logs/$name.log" 2>&1
  else
    dotnet test "$@" -c "$config" --blame-hang-timeout 5m >"$logs/$name.log" 2>&1
  fi
  echo $? >"$logs/$name.rc"
}

# The parts run side by side, so the solution is built once before them.
args=("$@")
if [[ " ${args[*]} " != *" --no-build "* ]]; then
  dotnet build Kelvro.sln -c "$config" -v quiet -clp:ErrorsOnly || exit 1
  args+=(--no-build)
fi
set -- "${args[@]}"

all_window=()
pids=()
server=100
for project in tests/*/; do
  project=${project%/}
  mapfile -t classes < <(window_classes "$project")
  [ ${#classes[@]} -eq 0 ] && continue
  all_window+=("${classes[@]}")
  n=1
  [[ "$project" == *Kelvro.App.Tests ]] && n=$parts
  for ((p = 0; p < n; p++)); do
    part=()
    for ((i = p; i < ${#classes[@]}; i += n)); do part+=("${classes[i]}"); done
    [ ${#part[@]} -eq 0 ] && continue
    run_part "window-$(basename "$project")-$p" "$server" "$project" --filter "$(any_of "${part[@]}")" "$@" &
    pids+=($!)
    server=$((server + 10))
    sleep 1
  done
done

rest=""
for c in "${all_window[@]}"; do rest+="${rest:+&}FullyQualifiedName!~$c."; done
run_part "rest" "$server" Kelvro.sln ${rest:+--filter "$rest"} "$@" &
pids+=($!)

status=0
for pid in "${pids[@]}"; do wait "$pid"; done
for rc in "$logs"/*.rc; do
  [ "$(cat "$rc")" -ne 0 ] && status=1
done
for log in "$logs"/*.log; do
  echo "== $(basename "$log" .log)"
  cat "$log"
done
passed=$(cat "$logs"/*.log | grep -Eo 'Passed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
failed=$(cat "$logs"/*.log | grep -Eo 'Failed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
skipped=$(cat "$logs"/*.log | grep -Eo 'Skipped: +[0-9]+' | awk '{s+=$2} END {print s+0}')
echo "Tests: $passed passed, $failed failed, $skipped skipped"
if [ "$status" -eq 0 ] && [ "$passed" -eq 0 ]; then
  echo "No test ran." >&2
  exit 1
fi
exit "$status"
