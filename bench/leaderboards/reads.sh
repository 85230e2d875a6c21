#!/usr/bin/env bash
# Read latency of the leaderboard service at a given size: a fresh store filled with N entries by SQL, the server
# (Release build) on 127.0.0.1, then wrk (Debian's package) asking for the top 50 and for the entries around a random
# player, each after a warm-up, three runs of 10 s; prints p50 and p99 of each run in ms, and requests a second.
#
#   bench/leaderboards/reads.sh sqlite 1000000
#   CHEESEFALL_BENCH_POSTGRES="Host=127.0.0.1;Port=5432;Username=u;Password=p;Database=postgres" bench/leaderboards/reads.sh postgres 10000000
#
# Needs sqlite3, psql and wrk (apt-get install sqlite3 postgresql-client wrk). CONNECTIONS (default 4) sets wrk's -c.
set -euo pipefail
store=${1:?sqlite or postgres}
n=${2:?number of entries}
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
port=${PORT:-5190}
connections=${CONNECTIONS:-4}
dir=$(mktemp -d /tmp/cheesefall-reads.XXXXXX)
server=""
cleanup() {
  [ -n "$server" ] && kill "$server" 2>/dev/null && wait "$server" 2>/dev/null
  rm -rf "$dir"
  true
}
trap cleanup EXIT

dotnet build "$root/src/Cheesefall.Leaderboards" -c Release -v q --nologo >/dev/null
dll="$root/src/Cheesefall.Leaderboards/bin/Release/net10.0/Cheesefall.Leaderboards.dll"
args=("--Storage:DataFolder=$dir/data" "--urls=http://127.0.0.1:$port" "--Checker:Workers=1"
      "--Limits:AddressPerSecond=1000000" "--Limits:AddressBurst=1000000")
if [ "$store" = postgres ]; then
  admin=${CHEESEFALL_BENCH_POSTGRES:?set CHEESEFALL_BENCH_POSTGRES to a connection string}
  db="cf_reads_$$"
  host=$(sed -n 's/.*Host=\([^;]*\).*/\1/p' <<<"$admin"); pgport=$(sed -n 's/.*Port=\([^;]*\).*/\1/p' <<<"$admin")
  user=$(sed -n 's/.*Username=\([^;]*\).*/\1/p' <<<"$admin"); export PGPASSWORD=$(sed -n 's/.*Password=\([^;]*\).*/\1/p' <<<"$admin")
  psql=(psql -h "$host" -p "${pgport:-5432}" -U "$user" -q)
  "${psql[@]}" -d postgres -c "CREATE DATABASE $db"
  trap '"${psql[@]}" -d postgres -c "DROP DATABASE IF EXISTS $db WITH (FORCE)" >/dev/null; cleanup' EXIT
  args+=("--Storage:Postgres=Host=$host;Port=${pgport:-5432};Username=$user;Password=$PGPASSWORD;Database=$db")
fi

start() {
  dotnet "$dll" "${args[@]}" >"$dir/server.log" 2>&1 &
  server=$!
  for _ in $(seq 100); do grep -q "listening on" "$dir/server.log" 2>/dev/null && return; sleep 0.1; done
  echo "the server did not start:"; cat "$dir/server.log"; exit 1
}
stop() { kill "$server"; wait "$server" 2>/dev/null || true; server=""; }

# The first start makes the tables; then the rows, by SQL.
start; stop
t0=$(date +%s.%N)
if [ "$store" = postgres ]; then
  "${psql[@]}" -d "$db" -v n="$n" -f "$here/fill.postgres.sql" >/dev/null
else
  sqlite3 -cmd ".parameter set :n $n" "$dir/data/leaderboards.db" <"$here/fill.sqlite.sql"
fi
echo "$store, $n entries: filled in $(echo "$(date +%s.%N) - $t0" | bc) s"
start

ms() { awk '{ v=$2; if (v ~ /us$/) { sub(/us$/, "", v); v/=1000 } else if (v ~ /ms$/) { sub(/ms$/, "", v) } else if (v ~ /s$/) { sub(/s$/, "", v); v*=1000 } printf "%.2f", v }'; }
for what in top around; do
  BOARD_PLAYERS=$n wrk -t1 -c"$connections" -d5s -s "$here/$what.lua" "http://127.0.0.1:$port" >/dev/null
  for run in 1 2 3; do
    out=$(BOARD_PLAYERS=$n wrk -t1 -c"$connections" -d10s --latency -s "$here/$what.lua" "http://127.0.0.1:$port")
    p50=$(grep -E '^ +50%' <<<"$out" | ms); p99=$(grep -E '^ +99%' <<<"$out" | ms)
    rps=$(awk '/Requests\/sec/ { printf "%.0f", $2 }' <<<"$out")
    echo "$store $n $what run $run: p50 $p50 ms, p99 $p99 ms, $rps requests/s ($connections connections)"
  done
done
