#!/usr/bin/env bash
# The dedicated backend driven from outside with curl: login, account information, rename, and
# the refusals, against `dotnet run --project server -- backend` on a free loopback port.
# Usage: bash tests/Server/Backend/backend-smoke.sh   (after a Release build)
set -euo pipefail
cd "$(dirname "$0")/../../.."
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
data=$(mktemp -d)
base="http://127.0.0.1:$port"
dotnet server/bin/Release/net10.0/Konvoi.Server.dll backend --urls "$base" --data "$data" > "$data/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null; wait $server 2>/dev/null; rm -rf "$data"' EXIT
for _ in $(seq 1 100); do curl -s -o /dev/null "$base/v1/config" && break; sleep 0.1; done

fail() { echo "FAIL: $*"; exit 1; }
expect() { # expect STATUS BODY-FRAGMENT CURL-ARGS...
  local status=$1 fragment=$2; shift 2
  local out; out=$(curl -s -m 5 -w '\n%{http_code}' "$@")
  local code=${out##*$'\n'} body=${out%$'\n'*}
  [[ $code == "$status" ]] || fail "answered $code, not $status: $body"
  [[ $body == *"$fragment"* ]] || fail "answered $body, without $fragment"
  local url; for url in "$@"; do [[ $url == http* ]] && break; done
  echo "ok $code $url" >&2
  printf '%s' "$body"
}
json='Content-Type: application/json'
login=$(expect 200 '"newlyCreated":true' -X POST "$base/v1/login/device" -H "$json" -d '{"titleId":"KONVOI","deviceId":"smoke-device","createAccount":true}')
token=$(python3 -c 'import json,sys; print(json.loads(sys.argv[1])["sessionToken"])' "$login")
account=$(python3 -c 'import json,sys; print(json.loads(sys.argv[1])["accountId"])' "$login")
expect 200 "\"accountId\":\"$account\",\"displayName\":null" "$base/v1/account" -H "Authorization: Bearer $token" > /dev/null
expect 200 '"displayName":"Budi Sopir"' -X PUT "$base/v1/account/display-name" -H "Authorization: Bearer $token" -H "$json" -d '{"displayName":"Budi Sopir"}' > /dev/null
expect 200 '"displayName":"Budi Sopir"' "$base/v1/account" -H "Authorization: Bearer $token" > /dev/null
other=$(expect 200 '"newlyCreated":true' -X POST "$base/v1/login/device" -H "$json" -d '{"titleId":"KONVOI","deviceId":"smoke-other","createAccount":true}')
token2=$(python3 -c 'import json,sys; print(json.loads(sys.argv[1])["sessionToken"])' "$other")
expect 409 '"error":"NameTaken"' -X PUT "$base/v1/account/display-name" -H "Authorization: Bearer $token2" -H "$json" -d '{"displayName":"BUDI SOPIR"}' > /dev/null
expect 400 '"error":"NameInvalid"' -X PUT "$base/v1/account/display-name" -H "Authorization: Bearer $token2" -H "$json" -d '{"displayName":"Budi"}' > /dev/null
expect 401 '"error":"NotAuthenticated"' "$base/v1/account" > /dev/null
expect 401 '"error":"NotAuthenticated"' "$base/v1/account" -H "Authorization: Bearer forged" > /dev/null
expect 400 '"error":"BadRequest"' -X PUT "$base/v1/account/display-name" -H "Authorization: Bearer $token2" -H "$json" -d '{"displayName":' > /dev/null
expect 404 '"error":"NotFound"' "$base/nowhere" > /dev/null
! grep -q -- "$token" "$data/server.log" || fail "the server log holds a session token"
echo "backend smoke: all answers as documented"
