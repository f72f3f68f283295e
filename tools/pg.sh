#!/usr/bin/env bash
# A private PostgreSQL cluster for the shared store: no system service, loopback only.
#   tools/pg.sh start [DATA_DIR]   initialises DATA_DIR when empty, starts it on a free port, prints the connection string
#   tools/pg.sh stop [DATA_DIR]    stops it
#   tools/pg.sh destroy DATA_DIR   stops it and removes DATA_DIR (the tests' clusters)
# DATA_DIR defaults to .pg/ under the repository. initdb refuses to run as root, so as root the cluster runs as the
# unprivileged user "postgres" (created with the package), and DATA_DIR is made over to it.
set -euo pipefail
cd "$(dirname "$0")/.."

action="${1:-start}"
data="$(realpath -m "${2:-.pg}")"

bindir=""
for candidate in /usr/lib/postgresql/15/bin /usr/lib/postgresql/*/bin; do
  if [ -x "$candidate/pg_ctl" ]; then bindir="$candidate"; break; fi
done
if [ -z "$bindir" ]; then
  echo "PostgreSQL is not installed: run tools/setup.sh (it installs postgresql-15)." >&2
  exit 1
fi

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then
    runuser -u postgres -- "$@"
  else
    "$@"
  fi
}

free_port() {
  python3 - <<'EOF' 2>/dev/null || shuf -i 20000-60000 -n 1
import socket
s = socket.socket()
s.bind(("127.0.0.1", 0))
print(s.getsockname()[1])
s.close()
EOF
}

case "$action" in
  start)
    mkdir -p "$data"
    if [ "$(id -u)" -eq 0 ]; then
      id postgres >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin postgres
      chown postgres: "$data"
      chmod 700 "$data"
      # The user must reach the folder through its parents.
      parent="$(dirname "$data")"
      while [ "$parent" != "/" ]; do chmod o+x "$parent" 2>/dev/null || true; parent="$(dirname "$parent")"; done
    fi
    if [ ! -f "$data/PG_VERSION" ]; then
      as_owner "$bindir/initdb" -D "$data" -U kelvro --auth=trust --encoding=UTF8 --locale=C.UTF-8 >"$data.initdb.log" 2>&1 \
        || { cat "$data.initdb.log" >&2; exit 1; }
    fi
    if as_owner "$bindir/pg_ctl" -D "$data" status >/dev/null 2>&1; then
      port="$(sed -n 4p "$data/postmaster.pid")"
    else
      # A restarted cluster keeps its port, so its clients find it again.
      port=""
      if [ -f "$data.port" ]; then
        port="$(cat "$data.port")"
        if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then port=""; fi
      fi
      [ -n "$port" ] || port="$(free_port)"
      echo "$port" >"$data.port"
      as_owner "$bindir/pg_ctl" -D "$data" -l "$data/server.log" -w -t 60 \
        -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories='$data' -c max_connections=500 -c fsync=on" \
        start >/dev/null || { tail -n 20 "$data/server.log" >&2; exit 1; }
    fi
    echo "Host=127.0.0.1;Port=$port;Username=kelvro;Database=postgres"
    ;;
  stop)
    if [ -f "$data/PG_VERSION" ]; then
      as_owner "$bindir/pg_ctl" -D "$data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    ;;
  destroy)
    if [ -f "$data/PG_VERSION" ]; then
      as_owner "$bindir/pg_ctl" -D "$data" -m immediate -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$data" "$data.initdb.log" "$data.port"
    ;;
  *)
    echo "usage: tools/pg.sh start|stop|destroy [DATA_DIR]" >&2
    exit 2
    ;;
esac
