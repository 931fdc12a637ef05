#!/usr/bin/env bash
# Makes docs/performance.md from the benchmarks and the other commands that print figures.
#
#   bench/make-report.sh [--runs N] [--out FILE] [--only TEXT]
#
# Runs every command of bench/report-commands.txt (one a line, '#' starts a comment) N times (default 3,
# or $RUNS). A figure is a line, not indented, of one of the forms the benchmarks print:
#   what: median 1.23 ms (min 1.1, max 1.4, runs 9)  target <= 0.5 ms
#   what: 1234 bytes  target 0
# Lines under a "== name" header get that name in front. Each figure is written as the median of the
# runs' medians (or values), the least and the most seen in any run, the number of measurements, its
# target and whether the median meets it, under the command that produced it. A command that fails or
# prints no figure is listed with the reason. --only runs just the commands that contain TEXT.
set -u
cd "$(dirname "$0")/.."

runs=${RUNS:-3}
out=docs/performance.md
only=""
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=${2:?--runs needs a number}; shift 2 ;;
    --out) out=${2:?--out needs a file}; shift 2 ;;
    --only) only=${2:?--only needs a text}; shift 2 ;;
    -h|--help) sed -n '2,14p' "$0"; exit 0 ;;
    *) echo "make-report: unknown option '$1'" >&2; exit 2 ;;
  esac
done
case "$runs" in ''|*[!0-9]*|0) echo "make-report: --runs must be a whole number above 0, not '$runs'" >&2; exit 2 ;; esac

list=bench/report-commands.txt
[ -f "$list" ] || { echo "make-report: $list is missing" >&2; exit 2; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Build once, so that the timed runs do not include compiling.
echo "building (Release)..." >&2
dotnet build -c Release SkyTurret.sln -v quiet -nologo > "$work/build.txt" 2>&1 || {
  echo "make-report: the Release build failed:" >&2; tail -20 "$work/build.txt" >&2; exit 1; }

{
  echo "# Performance"
  echo
  echo "Made by \`bench/make-report.sh\` on $(date -u '+%Y-%m-%d %H:%M UTC'); do not edit by hand."
  echo
  cpu=$(grep -m1 'model name' /proc/cpuinfo 2>/dev/null | sed 's/.*: //')
  echo "Machine: ${cpu:-unknown CPU}, $(nproc) cores, $(awk '/MemTotal/ {printf "%.0f GiB", $2/1048576}' /proc/meminfo 2>/dev/null) memory;" \
       ".NET SDK $(dotnet --version 2>/dev/null || echo '?'). Each command ran $runs times."
  echo
  echo "Median: the median of the runs' medians (or single values); min and max: the least and the most seen in any run;"
  echo "n: measurements in all runs together. \"Met\" compares the median with the target."
} > "$work/report.md"

n=0
while IFS= read -r line || [ -n "$line" ]; do
  cmd=$(printf '%s' "$line" | sed 's/#.*//; s/^[[:space:]]*//; s/[[:space:]]*$//')
  [ -n "$cmd" ] || continue
  if [ -n "$only" ] && [[ "$cmd" != *"$only"* ]]; then continue; fi
  n=$((n + 1))
  : > "$work/figures.$n"
  status=""
  for r in $(seq 1 "$runs"); do
    echo "[$n] run $r/$runs: $cmd" >&2
    if bash -c "$cmd" > "$work/out.$n.$r" 2> "$work/err.$n.$r" < /dev/null; then :; else
      status="exited $? on run $r"; break
    fi
    awk -v run="$r" '
      /^== / { section = substr($0, 4); sub(/:.*/, "", section); next }
      /^[^ \t]/ {
        line = $0
        target = ""
        t = index(line, "  target ")
        if (t > 0) { target = substr(line, t + 9); line = substr(line, 1, t - 1) }
        c = index(line, ": ")
        if (c == 0) next
        what = substr(line, 1, c - 1); rest = substr(line, c + 2)
        if (section != "") what = section " / " what
        num = "^[-+]?[0-9]*[.]?[0-9]+([eE][-+]?[0-9]+)?$"
        k = split(rest, w, " ")
        if (w[1] == "median" && w[2] ~ num && match(rest, /\(min [^,]+, max [^,]+, runs [0-9]+/)) {
          inner = substr(rest, RSTART + 1, RLENGTH - 1)
          split(inner, v, /[ ,]+/)
          printf "%s\t%s\t%s\t%s\t%s\t%s\t%s\n", what, w[2], v[2], v[4], v[6], w[3], target
        } else if (k == 2 && w[1] ~ num) {
          printf "%s\t%s\t%s\t%s\t1\t%s\t%s\n", what, w[1], w[1], w[1], w[2], target
        }
      }' "$work/out.$n.$r" >> "$work/figures.$n"
  done
  {
    echo
    echo "## \`$cmd\`"
    echo
    if [ -n "$status" ]; then
      echo "No figures: the command $status. Its last lines:"
      echo
      echo '```'
      tail -n 8 "$work/err.$n.$r" "$work/out.$n.$r" 2>/dev/null | sed '/^==> /d'
      echo '```'
    elif [ ! -s "$work/figures.$n" ]; then
      echo "No figures: the command printed none (it may not be built in this tree yet). Its last lines:"
      echo
      echo '```'
      tail -n 5 "$work/out.$n.$runs"
      echo '```'
    else
      echo "| Figure | Median | Min | Max | Unit | n | Target | Met |"
      echo "|---|---|---|---|---|---|---|---|"
      awk -F'\t' '
        function sortnum(a, m,   i, j, x) { for (i = 2; i <= m; i++) { x = a[i]; for (j = i - 1; j >= 1 && a[j] > x; j--) a[j + 1] = a[j]; a[j + 1] = x } }
        function met(median, target,   op, rest, val) {
          if (target == "") return ""
          op = ""; rest = target
          if (match(rest, /^(<=|>=|<|>|=)[ ]*/)) { op = substr(rest, 1, RLENGTH); sub(/[ ]+$/, "", op); rest = substr(rest, RLENGTH + 1) }
          if (!match(rest, /^[-+]?[0-9]*[.]?[0-9]+/)) return "?"
          val = substr(rest, 1, RLENGTH) + 0
          if (op == "") op = "<="
          if (op == "<=") return (median <= val) ? "yes" : "no"
          if (op == ">=") return (median >= val) ? "yes" : "no"
          if (op == "<") return (median < val) ? "yes" : "no"
          if (op == ">") return (median > val) ? "yes" : "no"
          return (median == val) ? "yes" : "no"
        }
        {
          if (!($1 in count)) { order[++keys] = $1; lo[$1] = $3 + 0; hi[$1] = $4 + 0 }
          count[$1]++; med[$1, count[$1]] = $2 + 0
          if ($3 + 0 < lo[$1]) lo[$1] = $3 + 0
          if ($4 + 0 > hi[$1]) hi[$1] = $4 + 0
          total[$1] += $5; unit[$1] = $6; target[$1] = $7
        }
        END {
          for (i = 1; i <= keys; i++) {
            k = order[i]; m = count[k]
            delete a; for (j = 1; j <= m; j++) a[j] = med[k, j]
            sortnum(a, m)
            mid = (m % 2 == 1) ? a[(m + 1) / 2] : (a[m / 2] + a[m / 2 + 1]) / 2
            gsub(/\|/, "\\|", k)
            printf "| %s | %.4g | %.4g | %.4g | %s | %d | %s | %s |\n", k, mid, lo[order[i]], hi[order[i]], unit[order[i]], total[order[i]], target[order[i]], met(mid, target[order[i]])
          }
        }' "$work/figures.$n"
    fi
  } >> "$work/report.md"
done < "$list"

mkdir -p "$(dirname "$out")"
cp "$work/report.md" "$out"
echo "wrote $out ($n commands)" >&2
