#!/usr/bin/env bash
# Side by side in one run: `Benchmarks --crowd` of two builds, alternating, ROUNDS times; then the best
# median and the fastest frame of each build at each crowd size (the least disturbed on a shared machine).
# usage: benchmarks/crowd-compare.sh ROUNDS BEFORE_DIR AFTER_DIR [COUNTS...]
#   each DIR holds a built Benchmarks (e.g. a copy of benchmarks/Benchmarks/bin/Release/net10.0).
set -euo pipefail
rounds=$1; before=$2; after=$3; shift 3
counts=("$@"); [ ${#counts[@]} -gt 0 ] || counts=(300 1000 2000 3000)
out=$(mktemp)
for r in $(seq "$rounds"); do
  for d in "$before" "$after"; do
    name=$([ "$d" = "$before" ] && echo before || echo after)
    "$d/Benchmarks" --crowd "${counts[@]}" | sed -u "s|^|$name |" | tee -a "$out"
  done
done
echo "--- best of $rounds rounds: median ms per frame / fastest frame ms / median and mean of the frame thread's CPU ms (us per enemy)"
awk '{ k=$1" "$2; m=$4; f=""; c=""; a="";
       for (i=1; i<=NF; i++) { if ($i=="fastest") f=$(i+1); if ($i=="thread" && $(i+1)!="mean") c=$(i+1); if ($i=="thread" && $(i+1)=="mean") a=$(i+2) }
       if (!(k in bm) || m<bm[k]) bm[k]=m; if (f!="" && (!(k in bf) || f<bf[k])) bf[k]=f; if (c!="" && (!(k in bc) || c<bc[k])) bc[k]=c
       if (a!="" && (!(k in ba) || a<ba[k])) ba[k]=a }
     END { for (k in bm) { split(k, p, " "); printf "%-6s %5d enemies: median %6.2f ms (%5.2f us/enemy), fastest %6.2f ms (%5.2f us/enemy), thread %6.2f ms (%5.2f us/enemy), thread mean %6.2f ms (%5.2f us/enemy)\n", p[1], p[2], bm[k], bm[k]*1000/p[2], bf[k], bf[k]*1000/p[2], bc[k], bc[k]*1000/p[2], ba[k], ba[k]*1000/p[2] } }' "$out" | sort -k2n -k1r
rm -f "$out"
