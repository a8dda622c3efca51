'use strict';
// SFSObject codec benchmark with the official SFS2X JavaScript client API
// (sfs2x-api 1.8.6), the twin of the C# codec benchmark.
//
// Dependencies: reuses tests/interop's node_modules (no package of its own), so run
//   (cd tests/interop && npm ci) && node bench/js/codec-bench.js [--quick]
//
// Measured:
//   encode = SFSObject.prototype.toBinary() of an already built object
//   decode = SFSObject.newFromBinaryData(bytes) (the library decodes the whole tree)
// Each is warmed up, then timed in ROUNDS rounds of a fixed number of calls with
// process.hrtime.bigint(); reported: mean µs/op over all rounds, best round, ops/s.
//
// Payloads (deterministic formulas, i = 0..N-1; keys in exactly this order):
//
// (a) "records" — an answer with 1,000 record lines, N = 1000:
//     fid      INT               7
//     function UTF_STRING        "SearchRecords"
//     success  BOOL              true
//     reason   UTF_STRING        ""
//     times    LONG_ARRAY[N]     261223101500 + i
//     ids      LONG_ARRAY[N]     100000 + 7*i
//     names    UTF_STRING_ARRAY  "玩家" + i  (decimal i, no padding)
//     counts   INT_ARRAY[N]      (37*i) % 500 - 100
//
// (b) "desk" — nested object of four players, s = 0..3, h = 0..2, j = card index:
//     desk SFS_OBJECT
//       id      INT 1001
//       round   INT 3
//       players SFS_ARRAY of 4 SFS_OBJECT, player s:
//         seat  INT        s
//         id    LONG       100000 + 7*s
//         name  UTF_STRING "玩家" + s
//         score INT        1250*s - 2000
//         cards INT_ARRAY  14 items, j = 0..13: (14*s + j) % 34 + 1
//         huas  SFS_ARRAY of 3 SFS_OBJECT, hua h:
//           type  INT       h + 1
//           cards INT_ARRAY 4 items, j = 0..3: (4*(3*s + h) + j) % 34 + 1
//         flags BOOL_ARRAY [s % 2 == 0, s == 1, true, false]
//     emptys BOOL_ARRAY [false, true, false, true]
//
// The typed description and bytes of both payloads are written to
// bench/js/payloads.json (format: tests/Sfs.Tests/Vectors/README.md) so the C#
// benchmark can check it builds identical bytes.
const fs = require('fs');
const path = require('path');
const assert = require('assert/strict');
const { lib, T, buildObject, objectToTyped, hex } = require('../../tests/interop/typed');

const range = (n, f) => Array.from({ length: n }, (_, i) => f(i));

function recordsPayload(n = 1000) {
  return T.OBJ([
    ['fid', T.INT(7)],
    ['function', T.UTF_STRING('SearchRecords')],
    ['success', T.BOOL(true)],
    ['reason', T.UTF_STRING('')],
    ['times', T.LONG_ARRAY(range(n, (i) => String(261223101500 + i)))],
    ['ids', T.LONG_ARRAY(range(n, (i) => String(100000 + 7 * i)))],
    ['names', T.UTF_STRING_ARRAY(range(n, (i) => '玩家' + i))],
    ['counts', T.INT_ARRAY(range(n, (i) => ((37 * i) % 500) - 100))],
  ]);
}

function deskPayload() {
  const player = (s) => T.OBJ([
    ['seat', T.INT(s)],
    ['id', T.LONG(String(100000 + 7 * s))],
    ['name', T.UTF_STRING('玩家' + s)],
    ['score', T.INT(1250 * s - 2000)],
    ['cards', T.INT_ARRAY(range(14, (j) => ((14 * s + j) % 34) + 1))],
    ['huas', T.ARR(range(3, (h) => T.OBJ([
      ['type', T.INT(h + 1)],
      ['cards', T.INT_ARRAY(range(4, (j) => ((4 * (3 * s + h) + j) % 34) + 1))],
    ])))],
    ['flags', T.BOOL_ARRAY([s % 2 === 0, s === 1, true, false])],
  ]);
  return T.OBJ([
    ['desk', T.OBJ([
      ['id', T.INT(1001)],
      ['round', T.INT(3)],
      ['players', T.ARR(range(4, player))],
    ])],
    ['emptys', T.BOOL_ARRAY([false, true, false, true])],
  ]);
}

const quick = process.argv.includes('--quick');
const ROUNDS = quick ? 3 : 10;
const ROUND_MS = quick ? 50 : 300;

let sink = 0;
function timeRound(fn, iters) {
  const t0 = process.hrtime.bigint();
  for (let i = 0; i < iters; i++) sink += fn();
  return Number(process.hrtime.bigint() - t0) / 1e3; // µs
}

function measure(fn) {
  // warm-up: at least 1 s (quick: 0.2 s), also used to size a round
  const warmMs = quick ? 200 : 1000;
  let iters = 0;
  const w0 = process.hrtime.bigint();
  while (Number(process.hrtime.bigint() - w0) / 1e6 < warmMs) { sink += fn(); iters++; }
  const perRound = Math.max(1, Math.round((iters / warmMs) * ROUND_MS));
  const rounds = [];
  for (let r = 0; r < ROUNDS; r++) rounds.push(timeRound(fn, perRound) / perRound);
  const mean = rounds.reduce((a, b) => a + b, 0) / rounds.length;
  const sd = Math.sqrt(rounds.reduce((a, b) => a + (b - mean) ** 2, 0) / rounds.length);
  return { meanUs: mean, bestUs: Math.min(...rounds), sdUs: sd, opsPerSec: 1e6 / mean, iterations: perRound * ROUNDS };
}

function main() {
  const payloads = [['records', recordsPayload()], ['desk', deskPayload()]];
  const out = [];
  console.log(`sfs2x-api ${new lib.SmartFox({}).version}, node ${process.version}, ${ROUNDS} rounds of ~${ROUND_MS} ms`);
  for (const [name, tv] of payloads) {
    const obj = buildObject(tv.v);
    const bytes = obj.toBinary();
    // sanity: the bytes decode back to the same value
    assert.deepEqual(objectToTyped(lib.SFSObject.newFromBinaryData(bytes)), tv);
    const enc = measure(() => obj.toBinary().byteLength);
    const dec = measure(() => lib.SFSObject.newFromBinaryData(bytes).size());
    const fmt = (m) => `${m.meanUs.toFixed(2)} µs/op (best round ${m.bestUs.toFixed(2)}, sd ${m.sdUs.toFixed(2)}), ${Math.round(m.opsPerSec)} ops/s`;
    console.log(`${name}: ${bytes.byteLength} bytes`);
    console.log(`  encode ${fmt(enc)}`);
    console.log(`  decode ${fmt(dec)}`);
    out.push({ name, size: bytes.byteLength, value: tv, hex: hex(bytes) });
  }
  fs.writeFileSync(path.join(__dirname, 'payloads.json'), JSON.stringify(out, null, 1) + '\n');
  if (sink === 0) console.log('');
}

main();
