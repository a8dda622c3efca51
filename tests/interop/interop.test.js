'use strict';
// Interop test: the official SFS2X JavaScript client API (sfs2x-api 1.8.6) against
// our reference server over WebSocket (ws://127.0.0.1:$SFS_WS_PORT/BlueBox/websocket).
// run.sh starts the server with its test zone and sets SFS_WS_PORT; without it the
// whole suite is skipped.
//
// Server behaviour expected in zone "proto":
//   - any user name logs in, except "refuse1".."refuse11" which are refused with that
//     error code and ep [name] (code 6: [name, zone], code 7: [])
//   - extension "echo" answers under "echo" with the params it received
//   - extension "push" first pushes "pushed" with the params, then answers "push" {ok: true}
//   - extension "kick" {dr: BYTE n} sends the disconnection packet (0/1005, dr n) and closes
const { describe, it, before, after } = require('node:test');
const assert = require('node:assert/strict');
const { lib, T, buildObject, objectToTyped, unhex } = require('./typed');

const { Client, uncaught, PORT } = require('./harness');
const ZONE = 'proto';
const { SFSEvent } = lib;

// Typed values compared independently of key order (the protocol does not fix it).
function canon(tv) {
  // Entries are sorted by key at each depth, so {b, a} and {a, b} come out alike. Arrays keep
  // their order below, because there the position is part of the value.
  if (tv.t === 'SFS_OBJECT') return { t: tv.t, v: tv.v.map(([k, x]) => [k, canon(x)]).sort(([a], [b]) => (a < b ? -1 : a > b ? 1 : 0)) };
  if (tv.t === 'SFS_ARRAY') return { t: tv.t, v: tv.v.map(canon) };
  return tv;
}

function assertSameObject(actualSfsObject, expected) {
  const actual = canon(objectToTyped(actualSfsObject));
  const want = canon(expected);
  // Comparing the key lists first makes index i mean the same key on both sides in the loop, and
  // lets a failure name the one value that differs instead of dumping both objects.
  assert.deepEqual(actual.v.map(([k]) => k), want.v.map(([k]) => k), 'keys');
  for (let i = 0; i < want.v.length; i++) assert.deepEqual(actual.v[i][1], want.v[i][1], `value of "${want.v[i][0]}"`);
}

// Packet framing helpers (header byte, 2- or 4-byte length, payload).
function frame(buf) {
  const header = buf[0];
  // Bit 0x08 selects the 4-byte length. For example a8 00 01 11 70 reads as header 0xa8 and length
  // 70000, with the payload starting at byte 5; without the bit it starts at byte 3.
  const len = header & 0x08 ? buf.readUInt32BE(1) : buf.readUInt16BE(1);
  return { header, len };
}

// Deterministic incompressible bytes (mulberry32).
function noise(n, seed) {
  const out = Buffer.alloc(n);
  let a = seed >>> 0;
  for (let i = 0; i < n; i++) {
    // The >>> 0 keeps the state an unsigned 32-bit number, so one seed gives the same bytes on
    // each run and a failure can be repeated.
    a = (a + 0x6d2b79f5) >>> 0;
    let t = a;
    t = Math.imul(t ^ (t >>> 15), t | 1);
    t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
    out[i] = ((t ^ (t >>> 14)) >>> 0) & 0xff;
  }
  // Hex text, the form T.BYTE_ARRAY is given elsewhere here: n bytes become 2n digits.
  return out.toString('hex');
}

// Every type the JS API can put, with boundary values.
const EVERY_TYPE = T.OBJ([
  ['null', T.NULL()],
  ['bool', T.BOOL(true)],
  ['boolF', T.BOOL(false)],
  ['byte0', T.BYTE(0)],
  ['byte255', T.BYTE(255)],
  ['byte128', T.BYTE(128)],
  ['shortMin', T.SHORT(-32768)],
  ['shortMax', T.SHORT(32767)],
  ['intMin', T.INT(-2147483648)],
  ['intMax', T.INT(2147483647)],
  ['longNeg', T.LONG('-5')],
  ['longMax', T.LONG('9007199254740991')],
  ['longMin', T.LONG('-9007199254740991')],
  ['longTime', T.LONG('261223101500')],
  ['float', T.FLOAT('3fc00000')],
  ['floatNeg0', T.FLOAT('80000000')],
  ['floatMax', T.FLOAT('7f7fffff')],
  ['floatTiny', T.FLOAT('00000001')],
  ['double', T.DOUBLE('3fb999999999999a')],
  ['doubleNeg0', T.DOUBLE('8000000000000000')],
  ['doubleMax', T.DOUBLE('7fefffffffffffff')],
  ['doubleTiny', T.DOUBLE('0000000000000001')],
  ['utfEmpty', T.UTF_STRING('')],
  ['utf', T.UTF_STRING('Hello')],
  ['utfChinese', T.UTF_STRING('房卡不足')],
  ['utfEmoji', T.UTF_STRING('é€😀')],
  ['text', T.TEXT('长文本 text 😀 ' + 'x'.repeat(40000))],
  ['boolArr', T.BOOL_ARRAY([true, false, true])],
  ['boolArrEmpty', T.BOOL_ARRAY([])],
  ['byteArr', T.BYTE_ARRAY('00017f80ff')],
  ['byteArrEmpty', T.BYTE_ARRAY('')],
  ['shortArr', T.SHORT_ARRAY([-32768, -1, 0, 32767])],
  ['intArr', T.INT_ARRAY([-2147483648, -1, 0, 2147483647])],
  ['intArrEmpty', T.INT_ARRAY([])],
  ['longArr', T.LONG_ARRAY(['-9007199254740991', '-5', '0', '9007199254740991'])],
  ['floatArr', T.FLOAT_ARRAY(['3fc00000', '80000000', '7f7fffff'])],
  ['doubleArr', T.DOUBLE_ARRAY(['3fb999999999999a', '8000000000000000', 'ffefffffffffffff'])],
  ['utfArr', T.UTF_STRING_ARRAY(['', 'a', '房卡不足', '😀'])],
  ['utfArrEmpty', T.UTF_STRING_ARRAY([])],
  ['arrEmpty', T.ARR([])],
  ['objEmpty', T.OBJ([])],
  ['arr', T.ARR([T.NULL(), T.BYTE(7), T.UTF_STRING('玩家'), T.ARR([T.OBJ({ deep: T.ARR([T.LONG('-1'), T.TEXT('t')]) })]), T.INT_ARRAY([1, 2])])],
  ['obj', T.OBJ({ a: T.OBJ({ b: T.OBJ({ c: T.OBJ({ d: T.UTF_STRING('深层 😀') }) }) }), list: T.ARR([T.OBJ({ x: T.SHORT(1) })]) })],
  ['键😀', T.UTF_STRING('multi-byte key')],
  ['k'.repeat(255), T.INT(255)],
]);

/**
 * Pairs an error code with a function building the values the server should send along. For
 * "refuse6" that is ['refuse6', 'proto'], for "refuse7" an empty list.
 */
const REFUSALS = [
  [1, (u) => [u]], [2, (u) => [u]], [3, (u) => [u]], [6, (u) => [u, ZONE]], [7, () => []], [11, (u) => [u]],
];

/**
 * The expected header is a sum of bits: 0x80 binary, 0x20 compressed, 0x08 4-byte length. So 0xa8
 * is compressed and long, 0xa0 compressed and short, 0x88 long but uncompressed. The params are
 * functions, so the big objects are built when their test runs.
 */
const LARGE = [
  // incompressible: compressed payload still above 65335 -> 0xA8 from the client
  { name: 'incompressible 70000-byte array', params: () => T.OBJ({ blob: T.BYTE_ARRAY(noise(70000, 7)) }), clientHeader: 0xa8 },
  // compressible: 2-byte length after compression, > 64 KiB once inflated
  { name: 'compressible 95 KB string array', params: () => T.OBJ({ names: T.UTF_STRING_ARRAY(Array.from({ length: 8000 }, (_, i) => '玩家' + i)) }), clientHeader: 0xa0 },
  // uncompressed 65336..65535: the JS writer already switches to the 4-byte length (0x88)
  { name: 'uncompressed 65409-byte payload', params: () => T.OBJ({ s: T.UTF_STRING_ARRAY(['a'.repeat(30000), 'b'.repeat(30000), 'c'.repeat(5353)]) }), clientHeader: 0x88, noCompression: true },
];

describe('official JS client against the reference server', { skip: PORT ? false : 'SFS_WS_PORT is not set: start the server with run.sh (or set SFS_WS_PORT) to run the interop tests' }, () => {
  const clients = [];
  // Registers the client before it connects, so the after hook also closes one whose test failed
  // halfway.
  const client = (name) => { const c = new Client(name, ZONE); clients.push(c); return c; };
  // One connection shared by the handshake, sign-in, echo and push tests. They depend on their
  // order: echo and push need the sign-in done earlier.
  let main;

  before(async () => {
    main = client('main');
    await main.connect();
  });

  after(() => { for (const c of clients) c.close(); });

  it('connects: handshake answered with token, compression threshold and size limit', () => {
    // At this point the handshake is the single packet the client has sent; a login packet would
    // make it two.
    assert.equal(main.socket.sentPackets.length, 1);
    assert.equal(main.sfs.sessionToken.length > 0, true, 'tk');
    const codec = main.sfs._socketEngine._protocolCodec;
    assert.equal(Number.isInteger(codec.compressionThreshold), true, 'ct must be a number');
    assert.equal(Number.isInteger(codec.maxMessageSize), true, 'ms must be a number');
    for (const p of main.socket.receivedPackets) assert.equal(p.isBinary, true, 'server sent a text frame');
  });

  it('signs in to the zone', async () => {
    const evt = await main.signIn('alice');
    assert.equal(evt.zone, ZONE);
    assert.equal(evt.user.name, 'alice');
    assert.equal(main.sfs.mySelf.name, 'alice');
  });

  for (const [code, params] of REFUSALS) {
    it(`refuses "refuse${code}" with error code ${code}`, async () => {
      const c = client('refused' + code);
      await c.connect();
      const user = 'refuse' + code;
      // Uses login rather than signIn, which would wait for a LOGIN event that a refused user does
      // not get and run into the timeout.
      c.login(user);
      const evt = await c.next(SFSEvent.LOGIN_ERROR);
      assert.equal(evt.errorCode, code);
      // the message is the library's template filled with the server's ep list
      assert.equal(evt.errorMessage, lib.SFSErrorCodes.getErrorMessage(code, params(user)));
      assert.equal(c.sfs.mySelf, null);
      c.close();
    });
  }

  it('echoes an object holding every data type, value by value', async () => {
    main.extension('echo', EVERY_TYPE);
    const evt = await main.response('echo');
    assertSameObject(evt.params, EVERY_TYPE);
  });

  for (const tc of LARGE) {
    it(`echoes a large object (${tc.name}), compressed / 4-byte length both ways`, async () => {
      const codec = main.sfs._socketEngine._protocolCodec;
      const savedCt = codec.compressionThreshold;
      const params = tc.params();
      try {
        // Puts the threshold far above the payload so this request goes out uncompressed. The
        // finally block restores it even when sending fails, since later tests use the same
        // connection.
        if (tc.noCompression) codec.compressionThreshold = 1e9;
        main.extension('echo', params);
      } finally {
        codec.compressionThreshold = savedCt;
      }
      // The packet is already recorded when extension returns, so it is read here before waiting
      // for the answer.
      const sent = main.socket.sentPackets.at(-1);
      assert.equal(frame(sent).header, tc.clientHeader, `client header byte (server ct=${savedCt}, ms=${codec.maxMessageSize})`);
      const evt = await main.response('echo');
      assertSameObject(evt.params, params);
      const got = main.socket.receivedPackets.at(-1).bytes;
      const { header, len } = frame(got);
      assert.equal(header & 0x80, 0x80, 'binary bit');
      assert.equal(header & 0x50, 0, 'no encryption / bluebox bits');
      // The length field plus 3 or 5 leading bytes must account for the whole message, so neither
      // a split packet nor two joined ones would pass.
      assert.equal(got.length, len + (header & 0x08 ? 5 : 3), 'one packet per WebSocket message');
      // Holds for the uncompressed request too: the raised threshold was the client's own, and the
      // server goes by its setting.
      assert.equal(header & 0x20, 0x20, 'server compresses a response above its threshold');
      if (len > 65535) assert.equal(header & 0x08, 0x08, '4-byte length for payloads above 65535');
      if (tc.clientHeader === 0xa8) assert.equal(header, 0xa8, 'incompressible answer: compressed with 4-byte length');
    });
  }

  it('delivers the push before the answer', async () => {
    const params = T.OBJ({ n: T.INT(42), who: T.UTF_STRING('玩家😀'), ids: T.LONG_ARRAY(['1', '-2']) });
    main.extension('push', params);
    // Takes the oldest unread response whatever its command. If the answer overtook the push, cmd
    // would be "push" and the next check would fail.
    const pushed = await main.next(SFSEvent.EXTENSION_RESPONSE, 'pushed');
    assert.equal(pushed.cmd, 'pushed', 'first response must be the unsolicited push');
    assertSameObject(pushed.params, params);
    const answer = await main.response('push');
    assertSameObject(answer.params, T.OBJ({ ok: T.BOOL(true) }));
  });

  for (const [dr, reason] of [[1, 'kick'], [0, 'idle'], [2, 'ban']]) {
    // A connection of its own for each reason, because the server closes it; doing this on main
    // would break the tests that share it.
    it(`kick with dr ${dr} ends in CONNECTION_LOST "${reason}"`, async () => {
      const c = client('kick' + dr);
      await c.connect();
      await c.signIn('kicked' + dr);
      c.extension('kick', T.OBJ({ dr: T.BYTE(dr) }));
      const evt = await c.next(SFSEvent.CONNECTION_LOST);
      assert.equal(evt.reason, reason);
      assert.equal(c.sfs.isConnected, false);
      // The disconnection packet is the last one recorded, and stays readable after the connection
      // is gone.
      const last = c.socket.receivedPackets.at(-1).bytes;
      const { header } = frame(last);
      assert.equal(header & 0x20, 0, 'small packet, not compressed');
      // Skips the header and length to reach the payload, which can be parsed directly because the
      // check above showed it is not compressed. The new Uint8Array copies the bytes, since a
      // Buffer may be a window into a larger block of memory.
      const env = lib.SFSObject.newFromBinaryData(new Uint8Array(last.subarray(header & 0x08 ? 5 : 3)));
      assertSameObject(env, T.OBJ({ c: T.BYTE(0), a: T.SHORT(1005), p: T.OBJ({ dr: T.BYTE(dr) }) }));
    });
  }

  // Has to stay last: the list fills while the other tests run, and an error raised after this
  // check would not be seen by it. Mapping to strings puts the messages into the failure output.
  it('the client library raised no uncaught exception', () => {
    assert.deepEqual(uncaught.map(String), []);
  });
});
