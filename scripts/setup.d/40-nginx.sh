# nginx and curl for the HTTP tests and the download benchmark. Each test run starts its own nginx
# on a loopback port with a generated config; the packaged service must never start on its own and
# listen on every interface, so service starts are refused while the package installs.
if [ ! -x /usr/sbin/nginx ] || ! command -v curl >/dev/null 2>&1; then
    if [ -e /usr/sbin/policy-rc.d ]; then
        need_debs nginx curl
    else
        printf '#!/bin/sh\nexit 101\n' > /usr/sbin/policy-rc.d
        chmod +x /usr/sbin/policy-rc.d
        need_debs nginx curl || { rm -f /usr/sbin/policy-rc.d; exit 1; }
        rm -f /usr/sbin/policy-rc.d
    fi
fi
