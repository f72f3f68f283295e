#!/usr/bin/env bash
# The shared server on this machine: a private Redis (no system service) on a free loopback port, the store (a private
# PostgreSQL cluster started by tools/pg.sh in the folder; KELVRO_SHARED_STORE=sqlite: a SQLite file there), and two
# server instances over them, each on a free port. Prints the address to give clients.
#   bash tools/shared-server.sh start [FOLDER]   (default folder: /tmp/kelvro-shared; kept across runs)
#   bash tools/shared-server.sh stop [FOLDER]
# KELVRO_SHARED_BIND=0.0.0.0 lets other machines in (with KELVRO_SHARED_HOST set to this machine's name or address).
# KELVRO_SHARED_SERVER_DLL runs that build of the server instead of building src/Kelvro.Server (the tests pass their own);
# KELVRO_SHARED_CONTENT serves that content folder instead of the repository's content/.
set -euo pipefail
cd "$(dirname "$0")/.."
command=${1:-}
dir=$(realpath -m "${2:-/tmp/kelvro-shared}")
bind=${KELVRO_SHARED_BIND:-127.0.0.1}
host=${KELVRO_SHARED_HOST:-127.0.0.1}
store=${KELVRO_SHARED_STORE:-postgres}

# A port nothing listens on, below the range the system hands out to outgoing connections (which may hold a port that
# nothing listens on yet).
free_port() {
  local port low=32768
  read -r low _ </proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || true
  [ "$low" -gt 21000 ] || low=60000
  while :; do
    port=$((20000 + RANDOM % (low - 20000)))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || { echo "$port"; return; }
  done
}

stop_pid() {
  local file=$1 pid
  [ -f "$file" ] || return 0
  pid=$(cat "$file")
  if kill -0 "$pid" 2>/dev/null; then
    kill "$pid"
    for _ in $(seq 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  fi
  rm -f "$file"
}

case "$command" in
  start)
    mkdir -p "$dir/data"
    if [ -f "$dir/server1.pid" ] && kill -0 "$(cat "$dir/server1.pid")" 2>/dev/null; then
      echo "Already running in $dir: $(cat "$dir/urls")"
      exit 0
    fi
    command -v redis-server >/dev/null || { echo "redis-server is missing: run tools/setup.sh" >&2; exit 1; }
    server_dll=${KELVRO_SHARED_SERVER_DLL:-}
    if [ -z "$server_dll" ]; then
      dotnet build src/Kelvro.Server -v quiet -clp:ErrorsOnly >/dev/null
      server_dll=src/Kelvro.Server/bin/Debug/net10.0/Kelvro.Server.dll
    fi
    redis_port=$(free_port)
    redis-server --port "$redis_port" --bind 127.0.0.1 --daemonize yes --pidfile "$dir/redis.pid" --dir "$dir" \
      --save "" --appendonly no --logfile "$dir/redis.log" >/dev/null
    for _ in $(seq 50); do redis-cli -p "$redis_port" ping 2>/dev/null | grep -q PONG && break; sleep 0.1; done
    redis-cli -p "$redis_port" ping 2>/dev/null | grep -q PONG || { echo "Redis did not start; see $dir/redis.log" >&2; exit 1; }
    store_args=()
    store_name="$dir/data/documents.db"
    if [ "$store" = postgres ]; then
      connection=$(bash tools/pg.sh start "$dir/pg" | tail -n 1)
      store_args=(--Kelvro:Server:Postgres "$connection")
      store_name="PostgreSQL ($connection)"
    fi
    content_args=()
    [ -n "${KELVRO_SHARED_CONTENT:-}" ] && content_args=(--Kelvro:ContentRoot "$(realpath "$KELVRO_SHARED_CONTENT")")
    urls=()
    for n in 1 2; do
      # A port taken between the pick and the bind is picked again.
      for attempt in 1 2 3; do
        port=$(free_port)
        url="http://$host:$port"
        nohup dotnet "$server_dll" --Kelvro:Server:Urls "http://$bind:$port" \
          --Kelvro:Server:PublicUrl "$url" --Kelvro:Server:DataDir "$dir/data" --Kelvro:Server:Redis "127.0.0.1:$redis_port" \
          "${store_args[@]}" "${content_args[@]}" >"$dir/server$n.log" 2>&1 &
        echo $! >"$dir/server$n.pid"
        # The instances start one after the other: the first makes the shared keys and credentials.
        for _ in $(seq 1200); do grep -q "ready at" "$dir/server$n.log" && break; kill -0 "$(cat "$dir/server$n.pid")" 2>/dev/null || break; sleep 0.1; done
        grep -q "ready at" "$dir/server$n.log" && break
        grep -qi "address already in use" "$dir/server$n.log" && [ "$attempt" -lt 3 ] && continue
        echo "Server instance $n did not start; see $dir/server$n.log, which ends:" >&2
        tail -n 20 "$dir/server$n.log" >&2
        exit 1
      done
      urls+=("$url")
    done
    joined=$(IFS=,; echo "${urls[*]}")
    echo "$joined" >"$dir/urls"
    echo "Redis on 127.0.0.1:$redis_port; store $store_name; logs in $dir"
    echo "Shared server: $joined"
    echo "Clients: dotnet run --project src/Kelvro.App -- --data-dir DIR --device-id ID --Kelvro:Server $joined"
    ;;
  stop)
    stop_pid "$dir/server1.pid"
    stop_pid "$dir/server2.pid"
    stop_pid "$dir/redis.pid"
    [ -d "$dir/pg" ] && bash tools/pg.sh stop "$dir/pg" >/dev/null
    rm -f "$dir/urls"
    echo "Stopped the shared server in $dir"
    ;;
  *)
    echo "Usage: bash tools/shared-server.sh start|stop [FOLDER]" >&2
    exit 64
    ;;
esac
