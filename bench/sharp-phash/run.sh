#!/bin/sh
# Installs sharp-phash (and sharp) next to this script on first use, then hashes the JPEGs of folder $1.
set -e
here=$(cd "$(dirname "$0")" && pwd)
if [ ! -d "$here/node_modules/sharp-phash" ]; then
  (cd "$here" && npm install --no-audit --no-fund --loglevel=error >&2)
fi
exec node "$here/hash.js" "$@"
