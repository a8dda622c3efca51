#!/usr/bin/env bash
# The codec against the official JavaScript serializer, side by side in one run: the JS twin
# (bench/js/codec-bench.js), then the .NET benchmark (Bench.Codec.CodecBenchmarks), then per payload the
# ratio of the JS median time to the .NET median time, for encode and decode.
# Usage: bench/codec-ratio.sh [extra BenchmarkDotNet arguments, e.g. --job Short]
set -euo pipefail
cd "$(dirname "$0")/.."
[ -d tests/interop/node_modules ] || (cd tests/interop && npm ci --no-audit --no-fund >/dev/null)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

node bench/js/codec-bench.js --json "$out/js.json"
dotnet run -c Release --project bench/Bench -- --filter '*CodecBenchmarks*' --artifacts "$out/net" --exporters json "$@" \
  >"$out/net.log" 2>&1 || { tail -40 "$out/net.log"; exit 1; }
grep -E '^\|' "$out/net.log"

node - "$out/js.json" "$out"/net/results/*CodecBenchmarks*.json <<'JS'
const fs = require('fs');
const [jsFile, netFile] = process.argv.slice(2);
const js = JSON.parse(fs.readFileSync(jsFile, 'utf8'));
const net = JSON.parse(fs.readFileSync(netFile, 'utf8')).Benchmarks;
const netUs = (method, payload) => {
  const b = net.find((x) => x.Method === method && x.Parameters === `Payload=${payload}`);
  return b ? b.Statistics.Median / 1e3 : NaN;
};
console.log('\npayload   bytes  encode JS µs  .NET µs   ratio   decode JS µs  .NET µs   ratio');
for (const p of js) {
  const e = netUs('Encode', p.name), d = netUs('Decode', p.name);
  const cell = (a, b) => `${a.toFixed(2).padStart(12)} ${b.toFixed(3).padStart(8)} ${(a / b).toFixed(0).padStart(6)}×`;
  console.log(`${p.name.padEnd(8)} ${String(p.size).padStart(6)} ${cell(p.encode.medianUs, e)}  ${cell(p.decode.medianUs, d)}`);
}
JS
