#!/usr/bin/env bash
# Starts a server and two games on this machine (under Xvfb when there is no display), lets the games meet in
# one room and play the same match, then compares their logs: same room, same runtime configuration, the same
# checksum at every tick both reported, and no desync.
#   tools/two-players.sh [SECONDS]     SECONDS: how long each game runs (default 40)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
seconds=${1:-40}
config=${CONFIGURATION:-Debug}

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi

dotnet build src/Contrail.Server -c "$config" -nologo -v q >/dev/null
dotnet build src/Contrail.Game -c "$config" -nologo -v q >/dev/null
server_dll=$root/src/Contrail.Server/bin/$config/net10.0/Contrail.Server.dll
game_dll=$root/src/Contrail.Game/bin/$config/net10.0/Contrail.Game.dll

work=$(mktemp -d)
pids=()
cleanup() {
  for pid in "${pids[@]}"; do
    kill "$pid" 2>/dev/null || true
  done
  wait 2>/dev/null || true
}
trap cleanup EXIT

# Waits up to $3 seconds for a line holding $2 in the file $1.
wait_for() {
  local deadline=$((SECONDS + $3))
  until grep -q -- "$2" "$1"; do
    if [ $SECONDS -ge $deadline ]; then
      echo "no \"$2\" in $1 within $3 s" >&2
      cat "$1" >&2
      exit 1
    fi
    sleep 0.2
  done
}

# Port 0: the server takes free loopback ports and logs which.
dotnet "$server_dll" --Server:HttpPort=0 --Server:HttpAddress=127.0.0.1 --Rooms:Port=0 \
  --Database:SqlitePath="$work/contrail.db" >"$work/server.log" 2>&1 &
pids+=($!)
wait_for "$work/server.log" "Now listening on" 60
room_port=$(grep -o "Room service listening on UDP [0-9.]*:[0-9]*" "$work/server.log" | head -1 | sed 's/.*://')
http_port=$(grep -o "Now listening on: http://[0-9.]*:[0-9]*" "$work/server.log" | head -1 | sed 's/.*://')
echo "server: rooms UDP $room_port, back-end HTTP $http_port, logs in $work"

export ALSA_CONFIG_PATH=${ALSA_CONFIG_PATH:-$root/.ci/asound-null.conf}
game_pids=()
for n in 1 2; do
  XDG_CONFIG_HOME="$work/config$n" XDG_DATA_HOME="$work/data$n" dotnet "$game_dll" \
    --server "127.0.0.1:$room_port:$http_port" --autostart --quit-after "$seconds" --name "Pilot$n" \
    >"$work/game$n.log" 2>&1 &
  game_pids+=($!)
  pids+=($!)
  # The second game searches once the first waits in its room, so that both meet there.
  wait_for "$work/game$n.log" "menu: Waiting for players" 60
done
for pid in "${game_pids[@]}"; do
  wait "$pid"
done

status=0
start1=$(grep -o "Match started: .*" "$work/game1.log" | sed 's/local player(s) [0-9,]*, //' || true)
start2=$(grep -o "Match started: .*" "$work/game2.log" | sed 's/local player(s) [0-9,]*, //' || true)
echo "game 1: ${start1:-no match started}"
echo "game 2: ${start2:-no match started}"
if [ -z "$start1" ] || [ "$start1" != "$start2" ] || [[ "$start1" != *"2 player(s)"* ]]; then
  echo "FAIL: the games did not start the same match of two players" >&2
  status=1
fi
shared=$(join <(grep -o "Checksum of tick [0-9]*: [0-9A-F]*" "$work/game1.log" | awk '{print $4, $5}' | sed 's/://' | sort) \
              <(grep -o "Checksum of tick [0-9]*: [0-9A-F]*" "$work/game2.log" | awk '{print $4, $5}' | sed 's/://' | sort))
both=$(printf '%s\n' "$shared" | grep -c . || true)
differ=$(printf '%s\n' "$shared" | awk 'NF == 3 && $2 != $3' | wc -l)
echo "checksums reported by both: $both, differing: $differ"
if [ "$both" -lt 5 ] || [ "$differ" -ne 0 ]; then
  echo "FAIL: too few shared checksums or differing ones" >&2
  status=1
fi
if grep -qi "desync" "$work/game1.log" "$work/game2.log" "$work/server.log"; then
  echo "FAIL: a desync was reported" >&2
  status=1
fi
[ $status -eq 0 ] && echo "OK: both games played the same match"
exit $status
