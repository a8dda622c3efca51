'use strict';
// SFSObject codec benchmark with the official SFS2X JavaScript client API
// (sfs2x-api 1.8.6), the twin of the C# codec benchmark.
//
// Dependencies: reuses tests/interop's node_modules (no package of its own), so run
//   (cd tests/interop && npm ci) && node bench/js/codec-bench.js [--quick] [--json FILE]
// or bench/codec-ratio.sh, which runs this and the .NET benchmark and prints the ratios.
//
// Measured:
//   encode = SFSObject.prototype.toBinary() of an already built object
//   decode = SFSObject.newFromBinaryData(bytes) (the library decodes the whole tree)
// Each is warmed up, then timed in ROUNDS rounds of a fixed number of calls with
// process.hrtime.bigint(); reported: mean µs/op over all rounds, median and best round, ops/s.
// --json FILE writes those figures per payload.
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
// Small objects, the size of most answers and pushes (keys of one to three ASCII letters):
//
// (c) "scalars" — a dozen scalars of every width:
//     ok BOOL true, b BYTE 200, s SHORT -1234, i INT 123456789, l LONG 9007199254740991,
//     f FLOAT 1.5, d DOUBLE pi, hp SHORT 300, sc INT -2000, t LONG 261223101500,
//     x FLOAT -100, y DOUBLE 0.1
//
// (d) "strings" — short texts:
//     c "lobby", un "agent007", zn "Operator", rs "", nm "玩家3", ms "ok",
//     tk "3f9a1c27e0b44d51", ln "zh", tg UTF_STRING_ARRAY ["a", "bb", "ccc"]
//
// (e) "arrays" — one short typed array of each kind:
//     bs BOOL_ARRAY [true, false, true, true, false, false, true, false]
//     by BYTE_ARRAY 00 01 .. 0f
//     sh SHORT_ARRAY 8 items, j = 0..7: 1000*j - 3000
//     ca INT_ARRAY   14 items, j = 0..13: j % 34 + 1
//     lo LONG_ARRAY  4 items: 100000 + 7*j
//     fl FLOAT_ARRAY [0.5, -1.5, 2.25, 1000]
//     db DOUBLE_ARRAY [0.1, -2.5, 1e10, pi]
//     st UTF_STRING_ARRAY ["a", "bc", "玩家", ""]
//
// (f) "nested" — a few keys nested three deep:
//     id INT 7, p { id INT 1, q { id INT 2, r { id INT 3, v UTF_STRING "leaf" } } }, ok BOOL true
//
// The typed description and bytes of every payload are written to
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

const f32hex = (x) => { const b = Buffer.alloc(4); b.writeFloatBE(x); return b.toString('hex'); };
const f64hex = (x) => { const b = Buffer.alloc(8); b.writeDoubleBE(x); return b.toString('hex'); };

function scalarsPayload() {
  return T.OBJ([
    ['ok', T.BOOL(true)],
    ['b', T.BYTE(200)],
    ['s', T.SHORT(-1234)],
    ['i', T.INT(123456789)],
    ['l', T.LONG('9007199254740991')],
    ['f', T.FLOAT(f32hex(1.5))],
    ['d', T.DOUBLE(f64hex(Math.PI))],
    ['hp', T.SHORT(300)],
    ['sc', T.INT(-2000)],
    ['t', T.LONG('261223101500')],
    ['x', T.FLOAT(f32hex(-100))],
    ['y', T.DOUBLE(f64hex(0.1))],
  ]);
}

function stringsPayload() {
  return T.OBJ([
    ['c', T.UTF_STRING('lobby')],
    ['un', T.UTF_STRING('agent007')],
    ['zn', T.UTF_STRING('Operator')],
    ['rs', T.UTF_STRING('')],
    ['nm', T.UTF_STRING('玩家3')],
    ['ms', T.UTF_STRING('ok')],
    ['tk', T.UTF_STRING('3f9a1c27e0b44d51')],
    ['ln', T.UTF_STRING('zh')],
    ['tg', T.UTF_STRING_ARRAY(['a', 'bb', 'ccc'])],
  ]);
}

function arraysPayload() {
  return T.OBJ([
    ['bs', T.BOOL_ARRAY([true, false, true, true, false, false, true, false])],
    ['by', T.BYTE_ARRAY(range(16, (j) => j.toString(16).padStart(2, '0')).join(''))],
    ['sh', T.SHORT_ARRAY(range(8, (j) => 1000 * j - 3000))],
    ['ca', T.INT_ARRAY(range(14, (j) => (j % 34) + 1))],
    ['lo', T.LONG_ARRAY(range(4, (j) => String(100000 + 7 * j)))],
    ['fl', T.FLOAT_ARRAY([0.5, -1.5, 2.25, 1000].map(f32hex))],
    ['db', T.DOUBLE_ARRAY([0.1, -2.5, 1e10, Math.PI].map(f64hex))],
    ['st', T.UTF_STRING_ARRAY(['a', 'bc', '玩家', ''])],
  ]);
}

function nestedPayload() {
  return T.OBJ([
    ['id', T.INT(7)],
    ['p', T.OBJ([
      ['id', T.INT(1)],
      ['q', T.OBJ([
        ['id', T.INT(2)],
        ['r', T.OBJ([
          ['id', T.INT(3)],
          ['v', T.UTF_STRING('leaf')],
        ])],
      ])],
    ])],
    ['ok', T.BOOL(true)],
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
  const sorted = [...rounds].sort((a, b) => a - b);
  const median = sorted.length % 2 ? sorted[(sorted.length - 1) / 2] : (sorted[sorted.length / 2 - 1] + sorted[sorted.length / 2]) / 2;
  return { meanUs: mean, medianUs: median, bestUs: Math.min(...rounds), sdUs: sd, opsPerSec: 1e6 / mean, iterations: perRound * ROUNDS };
}

function main() {
  const payloads = [
    ['records', recordsPayload()], ['desk', deskPayload()],
    ['scalars', scalarsPayload()], ['strings', stringsPayload()], ['arrays', arraysPayload()], ['nested', nestedPayload()],
  ];
  const out = [];
  const figures = [];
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
    figures.push({ name, size: bytes.byteLength, encode: enc, decode: dec });
  }
  fs.writeFileSync(path.join(__dirname, 'payloads.json'), JSON.stringify(out, null, 1) + '\n');
  const json = process.argv.indexOf('--json');
  if (json > 0) fs.writeFileSync(process.argv[json + 1], JSON.stringify(figures, null, 1) + '\n');
  if (sink === 0) console.log('');
}

main();
