#!/usr/bin/env bash
# Drives players over K standalone servers (not one cluster: each has its own rooms), for more connections
# than one server process may hold here. The servers stop when this script ends, however it ends.
# Usage: bench/Kavarix.Load/standalone-servers.sh K --players N --duration S [--referee off]   (after dotnet build -c Release bench/Kavarix.Load)
set -euo pipefail
count=$1
shift
cd "$(dirname "$0")/bin/Release/net10.0"
key=$(head -c 48 /dev/urandom | base64 -w0)
# "--referee off" among the arguments starts the servers without the match referee.
referee=true
args=("$@")
for i in "${!args[@]}"; do
  if [ "${args[$i]}" = "--referee" ] && [ "${args[$((i + 1))]:-}" = "off" ]; then referee=false; fi
done
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
urls=()
for i in $(seq 1 "$count"); do
  mkdir "$work/s$i"
  env Jwt__SigningKey="$key" Realtime__Referee="$referee" Logging__LogLevel__Default=Warning "Logging__LogLevel__Microsoft.Hosting.Lifetime=Information" \
    dotnet Kavarix.Server.dll --urls "http://127.0.0.$i:0" --DataDir "$work/s$i" --ParentProcessId $$ > "$work/s$i.log" 2>&1 &
done
for i in $(seq 1 "$count"); do
  for _ in $(seq 1 120); do grep -q "Now listening on" "$work/s$i.log" && break; sleep 1; done
  urls+=("$(grep -o 'http://127[0-9.:]*' "$work/s$i.log" | head -1)")
  for _ in $(seq 1 120); do curl -sf "${urls[-1]}/healthz" > /dev/null && break; sleep 1; done
done
# A fresh signing key for this run only.
dotnet Kavarix.Load.dll "$@" --servers "$(IFS=,; echo "${urls[*]}")" --signing-key "$key"
