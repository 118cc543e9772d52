# What the benchmarks under bench/ share: the package tools they run, a scratch folder that goes
# with every process they started when the script ends, the project's resource server over a
# publish root, and the loopback nginx the download benchmarks measure against (a plain static host serving a publish root where the launcher looks for it:
# sendfile, no links followed, 4 workers). Sourced from the repository's root.

# build_download_tools [server]: builds the package tool (and the resource server) and sets $tool
# (and $server) to the programs.
build_download_tools() {
    dotnet build tools/package_builder -c Release -nologo -v quiet -clp:ErrorsOnly
    tool=$PWD/tools/package_builder/bin/Release/net10.0/package_builder
    if [ "${1:-}" = server ]; then
        dotnet build tools/resource_server -c Release -nologo -v quiet -clp:ErrorsOnly
        server=$PWD/tools/resource_server/bin/Release/net10.0/resource_server
    fi
}

# bench_scratch NAME [BASE]: makes $work under BASE (default ${TMPDIR:-/tmp}); on exit every pid in
# $pids and $nginx_pid is killed and $work removed.
bench_scratch() {
    local base=${2:-${TMPDIR:-/tmp}}
    mkdir -p "$base"
    work=$(mktemp -d "$base/$1-XXXXXX")
    chmod 755 "$work"
    pids=()
    nginx_pid=""
    trap bench_cleanup EXIT
}

bench_cleanup() {
    for pid in "${pids[@]}" $nginx_pid; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

wait_for() { # url
    for _ in $(seq 1 200); do curl -fs -o /dev/null "$1" && return 0; sleep 0.05; done
    echo "not serving: $1" >&2
    exit 1
}

# serve_sample ROOT PORT [SERVER OPTIONS...]: starts the project's resource server over the publish
# root ROOT on loopback PORT in the background, sets served_pid to it, and returns once it serves
# the sample package's version file; the script ends when that never comes (bounded: 10 s).
serve_sample() {
    local root=$1 port=$2
    shift 2
    dotnet tools/resource_server/bin/Release/net10.0/resource_server.dll --root "$root" --port "$port" --quiet "$@" &
    served_pid=$!
    for _ in $(seq 1 200); do
        curl -sf -o /dev/null "http://127.0.0.1:$port/game/app/update/uploads/package/qx/assetbundles/android/Release/qx/1.0.0/DefaultPackage.version" && return 0
        sleep 0.05
    done
    echo "the resource server over $root did not serve on port $port within 10 s" >&2
    exit 1
}

# start_bench_nginx ROOT PORT [LOG_FORMAT]: starts nginx in the background and sets nginx_pid. With
# a log format (nginx variables, single-quoted by the caller) every request is appended to
# $work/nginx/access.log, emptied here; without one nothing is logged.
start_bench_nginx() {
    local root=$1 port=$2 format=${3:-} logging="access_log off;"
    mkdir -p "$work/nginx"
    if [ -n "$format" ]; then
        : > "$work/nginx/access.log"
        logging="log_format bench '$format'; access_log $work/nginx/access.log bench;"
    fi
    cat > "$work/nginx/nginx.conf" <<CONF
daemon off;
worker_processes 4;
$([ "$(id -u)" = 0 ] && echo "user root;")
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 1024; }
http {
    $logging
    client_body_temp_path $work/nginx/body;
    proxy_temp_path $work/nginx/proxy;
    fastcgi_temp_path $work/nginx/fastcgi;
    uwsgi_temp_path $work/nginx/uwsgi;
    scgi_temp_path $work/nginx/scgi;
    default_type application/octet-stream;
    sendfile on;
    server_tokens off;
    server {
        listen 127.0.0.1:$port;
        location /game/app/update/uploads/package/ {
            alias $root/;
            autoindex off;
            disable_symlinks on;
        }
        location / { return 404; }
    }
}
CONF
    /usr/sbin/nginx -c "$work/nginx/nginx.conf" -p "$work/nginx" -e "$work/nginx/error.log" &
    nginx_pid=$!
}
