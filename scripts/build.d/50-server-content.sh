#!/usr/bin/env bash
# The content server's side of the sample content: version 1 (what the game packages) and version 2
# (samples/ContentVersion2 laid over the sources), published into artifacts/ContentServer with signed
# version lists, plus the binary patches from 1 to 2. The content key pair is made once in
# artifacts/content-keys; its public half goes into the packaged streaming assets. Skipped when neither the
# content (sources and packaged list) nor the content tools nor the key changed.
set -euo pipefail
cd "$(dirname "$0")/../.."
source scripts/build-stamp.sh
CONFIG="${CONFIG:-Debug}"
tool="tools/Delve.Tools.ContentServer/bin/$CONFIG/net10.0/Delve.Tools.ContentServer.dll"
keys=artifacts/content-keys
root=artifacts/ContentServer
packaged=artifacts/StreamingAssets

if [ ! -f "$keys/content_private_key.pem" ]; then
  # No private half: a public one left alone signs nothing and is replaced.
  dotnet "$tool" keygen --private "$keys/content_private_key.pem" --public "$keys/content_public_key.pem" --force >/dev/null
fi
cmp -s "$keys/content_public_key.pem" "$packaged/content_public_key.pem" || cp "$keys/content_public_key.pem" "$packaged/content_public_key.pem"

key="$(source_key samples/Content samples/ContentVersion2 "$packaged/_version.json" "$keys" "$0")$(content_tools_key)"
step_current 50-server-content "$key" "$root/latest.json" && exit 0

rm -rf "$root" artifacts/content-v2
mkdir -p "$root"
dotnet "$tool" publish --archive "$root" --version 1 --from "$packaged" --key "$keys/content_private_key.pem"

src=artifacts/content-v2/src
mkdir -p "$src"
cp -r samples/Content/. "$src/"
cp -r samples/ContentVersion2/ResourcesAB/. "$src/ResourcesAB/"
sed -i 's/"resVersion": *1/"resVersion": 2/' "$src/content.json"
dotnet "tools/Delve.Tools.ContentBuilder/bin/$CONFIG/net10.0/delve-content.dll" "$src/content.json" artifacts/content-v2/out 2>/dev/null
dotnet "$tool" publish --archive "$root" --version 2 --from artifacts/content-v2/out --key "$keys/content_private_key.pem"

dotnet "tools/Delve.Tools.PatchSet/bin/$CONFIG/net10.0/delve-patchset.dll" "$root" --to 2 --from 1 --min-size 0 2>/dev/null || \
  echo "50-server-content: no patches made (the patch library is missing?); updates use whole files" >&2
step_done 50-server-content "$key"
