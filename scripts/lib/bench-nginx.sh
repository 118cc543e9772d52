# The loopback nginx the download benchmarks measure against: a plain static host serving a
# publish root where the launcher looks for it (sendfile, no links followed, 4 workers). Sourced by
# the scripts under bench/; they set $work, a scratch folder of their own, before starting it.

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

wait_for() { # url
    for _ in $(seq 1 200); do curl -fs -o /dev/null "$1" && return 0; sleep 0.05; done
    echo "not serving: $1" >&2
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
