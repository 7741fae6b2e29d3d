#!/usr/bin/env bash
# Run a command with a throw-away PostgreSQL server: a new cluster in a temporary directory, listening
# on a free loopback port, its address in RAGBOUNCE_POSTGRES (postgres://postgres@127.0.0.1:PORT/postgres).
# The server and its directory go when the command ends. Debian's postgresql is installed with apt-get
# when missing and possible; when there is none, the command runs without it (the collector's
# PostgreSQL tests then skip, saying so).
#   tools/with-postgres.sh dotnet test tests/Ragbounce.Collector.Tests
set -euo pipefail
[ $# -gt 0 ] || { echo "usage: tools/with-postgres.sh COMMAND [ARGS...]" >&2; exit 2; }

pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1; }
bin="$(pg_bin)"
if [ -z "$bin" ] && command -v apt-get >/dev/null 2>&1 && [ "$(id -u)" -eq 0 ]; then
    echo "with-postgres: installing postgresql" >&2
    { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql; } >/dev/null 2>&1 || true
    bin="$(pg_bin)"
fi
if [ -z "$bin" ]; then
    echo "with-postgres: PostgreSQL is not available here; running without it" >&2
    exec "$@"
fi

# The server refuses to run as root: as root it runs as the postgres account (made by the package).
as=()
if [ "$(id -u)" -eq 0 ]; then
    id postgres >/dev/null 2>&1 || useradd --system --no-create-home postgres
    as=(runuser -u postgres --)
fi
dir="$(mktemp -d /tmp/ragbounce-pg.XXXXXX)"
chmod 700 "$dir"
[ ${#as[@]} -gt 0 ] && chown postgres "$dir"
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
stop() {
    "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -m immediate stop >/dev/null 2>&1 || true
    rm -rf "$dir"
}
trap stop EXIT
trap 'exit 143' TERM
trap 'exit 130' INT
"${as[@]}" "$bin/initdb" -D "$dir/data" -U postgres --auth=trust -E UTF8 >"$dir/initdb.log" 2>&1 \
    || { cat "$dir/initdb.log" >&2; echo "with-postgres: initdb failed; running without PostgreSQL" >&2; trap - EXIT; stop; exec "$@"; }
"${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
    -o "-h 127.0.0.1 -p $port -k $dir -c fsync=on -c max_connections=200" start >/dev/null \
    || { cat "$dir/server.log" >&2; echo "with-postgres: the server did not start; running without PostgreSQL" >&2; trap - EXIT; stop; exec "$@"; }
export RAGBOUNCE_POSTGRES="postgres://postgres@127.0.0.1:$port/postgres"
echo "with-postgres: PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port" >&2
"$@"
