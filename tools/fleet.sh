#!/usr/bin/env bash
# Starts a fleet of three server nodes on this machine, with a throw-away Redis (the cluster's membership) and a
# throw-away PostgreSQL (accounts, trophies, matches), all on loopback, and stops all of it on Ctrl+C. Every
# node runs the back-end and the room service; a game may use any of them (see docs/deploy.md).
#   tools/fleet.sh                 ports from FLEET_PORT_BASE (default 17700): see the table it prints
#   FLEET_NODES=2 tools/fleet.sh   another number of nodes (1 to 9)
#   tools/fleet.sh --Rooms:MatchSeconds=60 ...   every argument is passed to every node as configuration
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
config=${CONFIGURATION:-Release}
base=${FLEET_PORT_BASE:-17700}
nodes=${FLEET_NODES:-3}
[[ $nodes =~ ^[1-9]$ ]] || { echo "FLEET_NODES must be 1 to 9" >&2; exit 2; }
command -v redis-server >/dev/null || { echo "redis-server is missing: apt-get install redis-server" >&2; exit 1; }
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$pg_bin/initdb" ] || { echo "PostgreSQL is missing: apt-get install postgresql" >&2; exit 1; }

dotnet build src/Contrail.Server -c "$config" -nologo -v q >/dev/null
server_dll=$root/src/Contrail.Server/bin/$config/net10.0/Contrail.Server.dll

work=$(mktemp -d /tmp/contrail-fleet.XXXXXX)
redis_port=$((base + 99))
pg_port=$((base + 98))
redis_pid=
pids=()
# PostgreSQL will not run as root; the cluster then belongs to the postgres user.
as_pg=()
if [ "$(id -u)" = 0 ]; then
  chown postgres:postgres "$work"
  as_pg=(runuser -u postgres --)
fi

# The nodes stop first: each leaves the cluster through Redis and finishes its database writes.
cleanup() {
  trap - EXIT INT TERM
  for pid in "${pids[@]}"; do
    kill "$pid" 2>/dev/null || true
  done
  for pid in "${pids[@]}"; do
    wait "$pid" 2>/dev/null || true
  done
  [ -n "$redis_pid" ] && kill "$redis_pid" 2>/dev/null && wait "$redis_pid" 2>/dev/null
  "${as_pg[@]}" "$pg_bin/pg_ctl" -D "$work/pg" -m immediate -w stop >/dev/null 2>&1 || true
  echo "logs were in $work (removed)"
  rm -rf "$work"
}
trap cleanup EXIT INT TERM

# Waits up to $3 seconds for a line holding $2 in the file $1.
wait_for() {
  local deadline=$((SECONDS + $3))
  until grep -q -- "$2" "$1" 2>/dev/null; do
    if [ $SECONDS -ge $deadline ]; then
      echo "no \"$2\" in $1 within $3 s:" >&2
      cat "$1" >&2
      exit 1
    fi
    sleep 0.2
  done
}

redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no >"$work/redis.log" 2>&1 &
redis_pid=$!
"${as_pg[@]}" "$pg_bin/initdb" -D "$work/pg" -U postgres -A trust -E UTF8 --locale=C --no-sync >"$work/initdb.log"
"${as_pg[@]}" "$pg_bin/pg_ctl" -D "$work/pg" -w -t 30 -l "$work/pg/log" \
  -o "-p $pg_port -k $work -c listen_addresses=127.0.0.1" start >/dev/null
"${as_pg[@]}" "$pg_bin/createdb" -h 127.0.0.1 -p "$pg_port" -U postgres contrail
database="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=contrail"
wait_for "$work/redis.log" "Ready to accept connections" 10

printf '%-6s %-10s %-10s %-10s %-10s %s\n' node "room UDP" "HTTP" silo gateway log
for n in $(seq 1 "$nodes"); do
  rooms=$((base + n)) http=$((base + 10 + n)) silo=$((base + 20 + n)) gateway=$((base + 30 + n))
  dotnet "$server_dll" \
    --Server:HttpAddress=127.0.0.1 --Server:HttpPort=$http \
    --Rooms:BindAddress=127.0.0.1 --Rooms:Port=$rooms \
    "--Database:PostgresConnectionString=$database" \
    --Fleet:Redis=127.0.0.1:$redis_port --Fleet:NodeName=node$n \
    --Fleet:SiloPort=$silo --Fleet:GatewayPort=$gateway "$@" >"$work/node$n.log" 2>&1 &
  pids+=($!)
  printf '%-6s %-10s %-10s %-10s %-10s %s\n' "node$n" "$rooms" "$http" "$silo" "$gateway" "$work/node$n.log"
done
for n in $(seq 1 "$nodes"); do
  wait_for "$work/node$n.log" "Room service listening" 90
done

cat <<EOF

The fleet is up. Play on any node:
  dotnet run --project src/Contrail.Game -- --server 127.0.0.1:$((base + 1)):$((base + 11))
Its state, and draining a node:
  dotnet $server_dll admin nodes --Fleet:Redis=127.0.0.1:$redis_port
  dotnet $server_dll admin drain node1 --Fleet:Redis=127.0.0.1:$redis_port
Ctrl+C stops every node, Redis and PostgreSQL.
EOF
# Runs until Ctrl+C, or until a node ends by itself.
wait -n "${pids[@]}"
