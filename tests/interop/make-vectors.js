'use strict';
// Generates byte vectors with the official SFS2X JavaScript client API
// (sfs2x-api 1.8.6) for the C# codec tests:
//   tests/Sfs.Tests/Vectors/js-vectors.json  SFSObject -> bytes (SFSObject.toBinary)
//   tests/Sfs.Tests/Vectors/js-packets.json  whole packets as the client's socket
//                                            writer frames them
// Every vector is checked before it is written: decoded back with the library
// (SFSObject.newFromBinaryData / the codec's onPacketRead) and compared with the
// typed description, re-encoded to the same bytes, and compared with the plain
// encoder in refcodec.js.  Any mismatch aborts with a non-zero exit code.
//
// Run: npm run vectors   (from tests/interop, after npm ci)
const fs = require('fs');
const path = require('path');
const zlib = require('zlib');
const assert = require('assert/strict');
const { lib, T, buildObject, objectToTyped, hex, unhex } = require('./typed');
const ref = require('./refcodec');

/**
 * Resolved from the script's own folder, so the output lands in the same place whatever directory
 * the command is started from.
 */
const OUT_DIR = path.join(__dirname, '..', 'Sfs.Tests', 'Vectors');
/**
 * The version is read from an instance. Anything but 1.8.6 stops the run here, since that version
 * is written into the source text of each vector and into the expected handshake bytes.
 */
const VERSION = lib.SmartFox.prototype && new lib.SmartFox({}).version;
if (VERSION !== '1.8.6') throw new Error('expected sfs2x-api 1.8.6, loaded ' + VERSION);
const SRC_OBJ = 'sfs2x-api 1.8.6 SFSObject.prototype.toBinary (DataSerializer.object2binary); checked with SFSObject.newFromBinaryData';

// ---------------------------------------------------------------- values
const ascii = (n) => Array.from({ length: n }, (_, i) => String.fromCharCode(97 + (i % 26))).join('');
/**
 * The two limits are plus and minus 2^53 - 1, the range in which a JavaScript number holds each
 * integer exactly. longNumber in typed.js throws for a LONG beyond them, so larger 64-bit values
 * cannot be added to these tables.
 */
const LONG_MAX_SAFE = '9007199254740991';
const LONG_MIN_SAFE = '-9007199254740991';

/**
 * Each case becomes an object with the single key "v". Floating-point values are given as bit
 * patterns, so minus zero and the subnormals are compared exactly. The lengths exercise the field
 * widths: 300 needs both bytes of a 16-bit length (01 2c), and 69988 ASCII characters plus four
 * Chinese ones of three bytes each make 70000 bytes, more than 16 bits can count, which the 32-bit
 * length of TEXT has to carry.
 */
const scalarCases = [
  ['null', T.NULL()],
  ['bool-false', T.BOOL(false)],
  ['bool-true', T.BOOL(true)],
  ['byte-0', T.BYTE(0)],
  ['byte-127', T.BYTE(127)],
  ['byte-128', T.BYTE(128)],
  ['byte-255', T.BYTE(255)],
  ['short-0', T.SHORT(0)],
  ['short-minus1', T.SHORT(-1)],
  ['short-min', T.SHORT(-32768)],
  ['short-max', T.SHORT(32767)],
  ['int-0', T.INT(0)],
  ['int-minus1', T.INT(-1)],
  ['int-min', T.INT(-2147483648)],
  ['int-max', T.INT(2147483647)],
  ['long-0', T.LONG('0')],
  ['long-minus1', T.LONG('-1')],
  ['long-minus5', T.LONG('-5')],
  ['long-2pow32', T.LONG('4294967296')],
  ['long-minus-2pow32-minus1', T.LONG('-4294967297')],
  ['long-datetime', T.LONG('261223101500')],
  ['long-max-safe', T.LONG(LONG_MAX_SAFE)],
  ['long-min-safe', T.LONG(LONG_MIN_SAFE)],
  ['float-1.5', T.FLOAT('3fc00000')],
  ['float-minus0', T.FLOAT('80000000')],
  ['float-max', T.FLOAT('7f7fffff')],
  ['float-minus-max', T.FLOAT('ff7fffff')],
  ['float-min-normal', T.FLOAT('00800000')],
  ['float-min-subnormal', T.FLOAT('00000001')],
  ['float-0.1', T.FLOAT('3dcccccd')],
  ['double-0.1', T.DOUBLE('3fb999999999999a')],
  ['double-minus0', T.DOUBLE('8000000000000000')],
  ['double-minus1.5', T.DOUBLE('bff8000000000000')],
  ['double-max', T.DOUBLE('7fefffffffffffff')],
  ['double-minus-max', T.DOUBLE('ffefffffffffffff')],
  ['double-min-normal', T.DOUBLE('0010000000000000')],
  ['double-min-subnormal', T.DOUBLE('0000000000000001')],
  ['double-2pow53', T.DOUBLE('4340000000000000')],
  ['utf-empty', T.UTF_STRING('')],
  ['utf-ascii', T.UTF_STRING('Hello, SFS2X!')],
  ['utf-multibyte', T.UTF_STRING('é€😀')],
  ['utf-chinese', T.UTF_STRING('房卡不足')],
  ['utf-300-ascii', T.UTF_STRING(ascii(300))],
  ['utf-300-bytes-chinese', T.UTF_STRING('房'.repeat(100))],
  ['utf-32767-bytes', T.UTF_STRING(ascii(32767))],
  ['text-empty', T.TEXT('')],
  ['text-short', T.TEXT('hi 房卡不足 😀')],
  ['text-70000-bytes', T.TEXT(ascii(69988) + '房卡不足')],
];

/**
 * An empty array still writes its type id and a zero count. The count is 16-bit except for
 * BYTE_ARRAY, where it is 32-bit, so an empty BOOL_ARRAY takes three bytes and an empty BYTE_ARRAY
 * five. The 300 ints run from -150000000 to 149000897, inside the INT range.
 */
const arrayCases = [
  ['bool-array-empty', T.BOOL_ARRAY([])],
  ['bool-array', T.BOOL_ARRAY([true, false, true, true])],
  ['byte-array-empty', T.BYTE_ARRAY('')],
  ['byte-array', T.BYTE_ARRAY('00017f80feff')],
  ['short-array-empty', T.SHORT_ARRAY([])],
  ['short-array', T.SHORT_ARRAY([-32768, -1, 0, 1, 32767])],
  ['int-array-empty', T.INT_ARRAY([])],
  ['int-array', T.INT_ARRAY([-2147483648, -1, 0, 1, 2147483647])],
  ['int-array-300', T.INT_ARRAY(Array.from({ length: 300 }, (_, i) => i * 1000003 - 150000000))],
  ['long-array-empty', T.LONG_ARRAY([])],
  ['long-array', T.LONG_ARRAY([LONG_MIN_SAFE, '-4294967297', '-5', '0', '4294967296', LONG_MAX_SAFE])],
  ['float-array-empty', T.FLOAT_ARRAY([])],
  ['float-array', T.FLOAT_ARRAY(['3fc00000', '80000000', '7f7fffff', '00000001', 'bf800000'])],
  ['double-array-empty', T.DOUBLE_ARRAY([])],
  ['double-array', T.DOUBLE_ARRAY(['3fb999999999999a', '8000000000000000', '7fefffffffffffff', '0000000000000001', 'c00921fb54442d18'])],
  ['utf-array-empty', T.UTF_STRING_ARRAY([])],
  ['utf-array', T.UTF_STRING_ARRAY(['', 'abc', 'é€😀', '房卡不足', '玩家42'])],
  ['sfs-array-empty', T.ARR([])],
  ['sfs-object-empty', T.OBJ([])],
];

// One SFSArray holding every type, NULL included.
const everyType = [
  T.NULL(), T.BOOL(true), T.BYTE(200), T.SHORT(-2), T.INT(123456789), T.LONG('-9876543210'),
  T.FLOAT('3fc00000'), T.DOUBLE('400921fb54442d18'), T.UTF_STRING('房卡不足'), T.TEXT('text 😀'),
  T.BOOL_ARRAY([false, true]), T.BYTE_ARRAY('ff00'), T.SHORT_ARRAY([1, -1]), T.INT_ARRAY([7]),
  T.LONG_ARRAY(['261223101500']), T.FLOAT_ARRAY(['40490fdb']), T.DOUBLE_ARRAY(['3ff0000000000000']),
  T.UTF_STRING_ARRAY(['a', '玩家']), T.ARR([T.INT(1)]), T.OBJ({ k: T.UTF_STRING('v') }),
];

// obj -> arr -> obj -> ... `levels` deep, each level carrying a couple of values.
function nested(levels) {
  // The tree is built from the leaf outwards, so the loop counts down and level 1 ends up
  // outermost. Odd levels are objects and even ones arrays, which makes the result for any
  // positive count an object that can be put under a key.
  let inner = T.OBJ({ leaf: T.UTF_STRING('底') });
  for (let i = levels; i > 0; i--) {
    inner = i % 2
      ? T.OBJ([['lvl', T.INT(i)], ['next', inner], ['tag', T.UTF_STRING('L' + i)]])
      : T.ARR([T.SHORT(i), inner, T.BOOL(i % 4 === 0)]);
  }
  return inner;
}

/**
 * Both keys must give the length field 00 ff, because it counts UTF-8 bytes. Counting characters
 * would give 00 55 for the second key, which has only 85 of them.
 */
const key255 = ascii(255);
const key255cjk = '键'.repeat(85); // 255 bytes in UTF-8

// top-level vectors: [name, SFS_OBJECT typed]
const vectors = [
  ['object-empty', T.OBJ([])],
  ...[...scalarCases, ...arrayCases].map(([name, tv]) => [name, T.OBJ({ v: tv })]),
  ['sfs-array-every-type', T.OBJ({ a: T.ARR(everyType) })],
  ['sfs-array-300', T.OBJ({ a: T.ARR(Array.from({ length: 300 }, (_, i) => T.BYTE(i & 0xff))) })],
  ['nested-8-levels', T.OBJ({ n: nested(8) })],
  ['key-empty', T.OBJ([['', T.INT(1)]])],
  ['key-255-ascii', T.OBJ([[key255, T.INT(255)]])],
  ['key-255-bytes-chinese', T.OBJ([[key255cjk, T.INT(85)]])],
  ['keys-multibyte', T.OBJ([['键', T.INT(1)], ['ключ', T.INT(2)], ['😀', T.INT(3)], ['é€', T.INT(4)]])],
  ['object-every-type', T.OBJ(everyType.map((tv, i) => ['k' + i + '_' + tv.t.toLowerCase(), tv]))],
  ['envelope-handshake', T.OBJ({
    c: T.BYTE(0), a: T.SHORT(0),
    p: T.OBJ({ api: T.UTF_STRING('1.8.6'), cl: T.UTF_STRING('JavaScript') }),
  })],
  ['envelope-login', T.OBJ({
    c: T.BYTE(0), a: T.SHORT(1),
    p: T.OBJ({ zn: T.UTF_STRING('MyZone'), un: T.UTF_STRING('alice'), pw: T.UTF_STRING('246592c78509ca2bee1f083a95118cd5') }),
  })],
  ['envelope-extension', T.OBJ({
    c: T.BYTE(1), a: T.SHORT(13),
    p: T.OBJ({ c: T.UTF_STRING('getCards'), r: T.INT(-1), p: T.OBJ({ n: T.INT(5) }) }),
  })],
];

// Bytes captured from the real client on the wire (payload only, without header and length).
const CAPTURED = {
  'envelope-handshake': ('12 00 03 00 01 63 02 00 00 01 61 03 00 00 00 01 70 12 00 02 00 03 61 70 69 08 00 05 ' +
    '31 2e 38 2e 36 00 02 63 6c 08 00 0a 4a 61 76 61 53 63 72 69 70 74').replace(/ /g, ''),
  'envelope-extension': ('12 00 03 00 01 63 02 01 00 01 61 03 00 0d 00 01 70 12 00 03 ' +
    '00 01 63 08 00 08 67 65 74 43 61 72 64 73 00 01 72 04 ff ff ff ff ' +
    '00 01 70 12 00 01 00 01 6e 04 00 00 00 05').replace(/ /g, ''),
};

/**
 * Builds the object with the library and returns the record for js-vectors.json once all
 * comparisons pass. Objects are lists of pairs in the typed form, so the strict deepEqual also
 * compares key order.
 */
function checkObjectVector(name, tv) {
  const obj = buildObject(tv.v);
  const bytes = obj.toBinary();
  const back = lib.SFSObject.newFromBinaryData(bytes);
  assert.deepEqual(objectToTyped(back), tv, name + ': decoded value differs');
  assert.equal(hex(back.toBinary()), hex(bytes), name + ': re-encoding differs');
  // The round trip above cannot reveal a mistake that the library's writer and reader share; the
  // separate encoder can.
  assert.equal(ref.encode(tv).toString('hex'), hex(bytes), name + ': library bytes differ from the plain encoder');
  if (CAPTURED[name]) assert.equal(hex(bytes), CAPTURED[name], name + ': differs from the captured wire bytes');
  return { name, source: SRC_OBJ, value: tv, hex: hex(bytes) };
}

// ---------------------------------------------------------------- packets
// The client's writer is reached through SmartFox.send(request): validate ->
// execute -> getMessage -> SocketEngine.send -> protocol codec onPacketWrite ->
// socket.send(bytes).  The WebSocket is replaced by an object that keeps the
// bytes; compression threshold and size limit are set by feeding the library a
// handshake reply ({tk, ct, ms}) through its own handler.
function makeClient(ct, ms) {
  // Returns a client that is ready to send, the array that collects its packets, and the codec
  // that frames them. The handshake reply has to be handled before the first send, because it
  // carries the limits and the session token that the login hash depends on.
  const sfs = new lib.SmartFox({ zone: 'MyZone' });
  const sent = [];
  const engine = sfs._socketEngine;
  engine._socket = { send: (u8) => sent.push(u8), close() {} };
  engine._isConnected = true;
  const hs = new lib.SFSObject();
  hs.putUtfString('tk', 'token123');
  // A limit that is not passed is left out of the reply altogether.
  if (ct !== undefined) hs.putInt('ct', ct);
  if (ms !== undefined) hs.putInt('ms', ms);
  sfs._handleHandShake(hs);
  return { sfs, sent, codec: engine._protocolCodec };
}

const SRC_PKT = 'sfs2x-api 1.8.6 SmartFox.send -> SocketEngine protocol codec onPacketWrite; checked with onPacketRead and node zlib';

/**
 * Parses the frame by hand, independently of the library, then has the library read it back. In
 * the header, 0x80 is always expected, 0x20 marks a compressed body and 0x08 a 4-byte length. The
 * body therefore starts at offset 3 or 5.
 */
function checkPacket(name, envelope, u8, codec, ct) {
  const buf = Buffer.from(u8);
  const header = buf[0];
  const big = (header & 0x08) !== 0;
  const len = big ? buf.readUInt32BE(1) : buf.readUInt16BE(1);
  const body = buf.subarray(big ? 5 : 3);
  assert.equal(body.length, len, name + ': length field');
  // Masks out the two optional flags (0x20 and 0x08), so 0xa8 is accepted as 0x80 while any other
  // extra bit fails.
  assert.equal(header & ~0x28, 0x80, name + ': header bits');
  const payload = header & 0x20 ? zlib.inflateSync(body) : body; // zlib wrapper, not raw deflate
  const expected = ref.encode(envelope);
  assert.equal(payload.toString('hex'), expected.toString('hex'), name + ': payload differs from the envelope');
  // The decision depends on the size before compression and is strictly "greater than": with a
  // threshold of 1024, a payload of 1024 bytes stays plain and one of 1025 is compressed.
  assert.equal((header & 0x20) !== 0, expected.length > ct, name + ': compression decision');
  // The length tested here is that of the body as sent, after any compression. The bound is 65335,
  // below the 65535 that two bytes could hold, so bodies of 65336 to 65535 bytes are expected with
  // four bytes as well.
  assert.equal(big, len > 65335, name + ': 4-byte length decision');
  // Cuts out exactly the packet's bytes, since the array may be a view into a larger buffer.
  const msg = codec.onPacketRead(u8.buffer.slice(u8.byteOffset, u8.byteOffset + u8.byteLength));
  // The envelope is read by position: pair 0 is "c", pair 1 is "a" and pair 2 is "p". Envelopes
  // must be declared in that order.
  assert.equal(msg.targetController, envelope.v[0][1].v, name + ': controller read back');
  assert.equal(msg.id, envelope.v[1][1].v, name + ': action read back');
  assert.deepEqual(objectToTyped(msg.content), envelope.v[2][1], name + ': params read back');
  return { name, source: SRC_PKT, compressionThreshold: ct, headerByte: header, payloadLength: expected.length, envelope, hex: buf.toString('hex') };
}

// Deterministic bytes that deflate cannot shrink: mulberry32, seed 20251223.
function noise(n, seed = 20251223) {
  const out = new Uint8Array(n);
  let a = seed >>> 0;
  for (let i = 0; i < n; i++) {
    a = (a + 0x6d2b79f5) >>> 0;
    let t = a;
    // Math.imul keeps the low 32 bits of the product; an ordinary multiplication could exceed 2^53
    // and round them away, changing the sequence.
    t = Math.imul(t ^ (t >>> 15), t | 1);
    t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
    out[i] = ((t ^ (t >>> 14)) >>> 0) & 0xff;
  }
  return out;
}

/**
 * Expected envelope of an extension request sent without a room, hence r = -1. T.OBJ takes the
 * keys in the order written, and that order decides the bytes.
 */
const ext = (cmd, params) => T.OBJ({ c: T.BYTE(1), a: T.SHORT(13), p: T.OBJ({ c: T.UTF_STRING(cmd), r: T.INT(-1), p: T.OBJ(params) }) });

/**
 * Sends an "echo" request through the library and checks it against an envelope built separately
 * from the same params. The threshold comes from the codec and not from the argument, so the check
 * follows what the handshake reply really set.
 */
function extensionPacket(name, params, ct, ms) {
  const { sfs, sent, codec } = makeClient(ct, ms);
  const ok = sfs.send(new lib.ExtensionRequest('echo', buildObject(T.OBJ(params).v)));
  assert.equal(ok, true, name + ': request refused by the library');
  assert.equal(sent.length, 1);
  return checkPacket(name, ext('echo', params), sent[0], codec, codec.compressionThreshold);
}

// Pads a UTF_STRING_ARRAY so that the serialized envelope is exactly `size` bytes.
function paddedParams(size) {
  // The envelope with an empty array takes 50 bytes. For 65336 the remaining 65286 are filled by
  // strings of 30000, 30000 and 5280 characters, each with 2 bytes of length.
  const base = ref.encode(ext('echo', { s: T.UTF_STRING_ARRAY([]) })).length;
  let rest = size - base; // each item costs 2 + its length
  const items = [];
  while (rest > 0) {
    // The cap keeps each string well within its 16-bit length field.
    const n = Math.min(rest - 2, 30000);
    // A remainder of 1 is too small even for an empty string, so a size of 51 throws.
    if (n < 0) throw new Error('cannot pad to ' + size);
    items.push(ascii(n));
    rest -= n + 2;
  }
  return { s: T.UTF_STRING_ARRAY(items) };
}

function packets() {
  const out = [];
  { // handshake, sent by the library itself when the socket connects
    const sfs = new lib.SmartFox({ zone: 'MyZone' });
    const sent = [];
    sfs._socketEngine._socket = { send: (u8) => sent.push(u8), close() {} };
    sfs._socketEngine._isConnected = true;
    sfs._onSocketConnect({ success: true });
    // Takes the expected envelope from the vector table, so the packet and the object vector
    // describe the same message.
    const env = vectors.find(([n]) => n === 'envelope-handshake')[1];
    out.push(checkPacket('handshake', env, sent[0], sfs._socketEngine._protocolCodec, 1024));
  }
  { // login alice/secret to MyZone with session token "token123"
    const { sfs, sent, codec } = makeClient(1024, 10000);
    assert.equal(sfs.send(new lib.LoginRequest('alice', 'secret', null, 'MyZone')), true);
    const env = vectors.find(([n]) => n === 'envelope-login')[1];
    // Recomputes the hash from the token that makeClient hands out. If the token or password
    // changes here, the constant in envelope-login must change too.
    const md5 = require('crypto').createHash('md5').update('token123secret').digest('hex');
    assert.equal(env.v[2][1].v[2][1].v, md5, 'login pw must be md5(tk + password)');
    out.push(checkPacket('login', env, sent[0], codec, 1024));
  }
  { // getCards {n: 5}, no room, default limits (before any handshake reply)
    const sfs = new lib.SmartFox({ zone: 'MyZone' });
    const sent = [];
    sfs._socketEngine._socket = { send: (u8) => sent.push(u8), close() {} };
    sfs._socketEngine._isConnected = true;
    const p = new lib.SFSObject(); p.putInt('n', 5);
    assert.equal(sfs.send(new lib.ExtensionRequest('getCards', p)), true);
    const env = vectors.find(([n]) => n === 'envelope-extension')[1];
    out.push(checkPacket('extension-getCards', env, sent[0], sfs._socketEngine._protocolCodec, 1024));
  }
  // The 200 names bring the payload to 2144 bytes, above the threshold of 1024, and their
  // repetition lets it shrink.
  const names = Array.from({ length: 200 }, (_, i) => '玩家' + i);
  out.push(extensionPacket('compressed-default-threshold', { names: T.UTF_STRING_ARRAY(names) }, 1024, 100000));
  out.push(extensionPacket('payload-1024-not-compressed', paddedParams(1024), 1024, 100000));
  out.push(extensionPacket('payload-1025-compressed', paddedParams(1025), 1024, 100000));
  // A threshold of 1000000 rules out compression for this pair, so the two packets differ only in
  // one byte of padding and the length form it leads to.
  out.push(extensionPacket('payload-65335-2-byte-length', paddedParams(65335), 1000000, 1000000));
  out.push(extensionPacket('payload-65336-4-byte-length', paddedParams(65336), 1000000, 1000000));
  // Needs bytes that do not shrink: the body must still exceed 65335 after compression to get both
  // flags, 0x80 + 0x20 + 0x08 = 0xa8.
  out.push(extensionPacket('compressed-4-byte-length', { b: T.BYTE_ARRAY(hex(noise(70000))) }, 1024, 1000000));
  // checkPacket derives its expectations from sizes and thresholds; these fixed values also make
  // sure that each case lands in the form its name promises.
  const expectHeaders = { 'payload-1024-not-compressed': 0x80, 'payload-1025-compressed': 0xa0, 'payload-65335-2-byte-length': 0x80, 'payload-65336-4-byte-length': 0x88, 'compressed-4-byte-length': 0xa8, 'compressed-default-threshold': 0xa0 };
  for (const p of out) if (p.name in expectHeaders) assert.equal(p.headerByte, expectHeaders[p.name], p.name + ': header');
  // Captured on the wire from the real client.
  assert.equal(out[0].hex, '800032' + CAPTURED['envelope-handshake']);
  // Found by position, so the first three packets must stay in this order. The prefix is header 80
  // and length 00 38, which is 56 bytes.
  assert.equal(out[2].hex, '800038' + CAPTURED['envelope-extension']);
  // Checks only the frame start of the login: a plain packet with 0x54 = 84 payload bytes.
  assert.equal(out[1].hex.slice(0, 6), '800054');
  return out;
}

// ---------------------------------------------------------------- main
function main() {
  const objs = vectors.map(([name, tv]) => checkObjectVector(name, tv));
  const names = new Set(objs.map((v) => v.name));
  // Names have to be unique because envelopes and captured bytes are looked up by name.
  assert.equal(names.size, objs.length, 'duplicate vector names');
  // every type id is covered somewhere
  const seen = new Set();
  // Descends into objects and arrays, so a type that occurs only inside a container counts as
  // covered.
  const walk = (tv) => { seen.add(tv.t); if (tv.t === 'SFS_OBJECT') tv.v.forEach(([, x]) => walk(x)); if (tv.t === 'SFS_ARRAY') tv.v.forEach(walk); };
  objs.forEach((v) => walk(v.value));
  const missing = Object.keys(require('./typed').ID).filter((t) => !seen.has(t));
  assert.deepEqual(missing, [], 'types without a vector');

  // The packets are checked before anything is written, so a failed assertion leaves the existing
  // vector files as they were.
  const pkts = packets();
  fs.mkdirSync(OUT_DIR, { recursive: true });
  fs.writeFileSync(path.join(OUT_DIR, 'js-vectors.json'), JSON.stringify(objs, null, 1) + '\n');
  fs.writeFileSync(path.join(OUT_DIR, 'js-packets.json'), JSON.stringify(pkts, null, 1) + '\n');
  console.log(`wrote ${objs.length} object vectors and ${pkts.length} packet vectors to ${path.relative(process.cwd(), OUT_DIR)}`);
  // Two hex digits make one byte, hence the division.
  for (const p of pkts) console.log(`  ${p.name}: header 0x${p.headerByte.toString(16)}, payload ${p.payloadLength} B, packet ${p.hex.length / 2} B`);
}

main();
