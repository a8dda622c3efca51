'use strict';
// The official SFS2X JavaScript client (sfs2x-api 1.8.6) wrapped for the interop tests: a global WebSocket that
// records every packet on the wire, a guard for exceptions thrown inside the library's socket callbacks, and a
// client whose events can be awaited one by one.
const assert = require('node:assert/strict');
const WS = require('ws');
const { lib, buildObject } = require('./typed');

const PORT = process.env.SFS_WS_PORT ? Number(process.env.SFS_WS_PORT) : null;
const HOST = '127.0.0.1';
const TIMEOUT_MS = 10000;
const { SFSEvent } = lib;

// The library needs a global WebSocket.  This subclass of `ws` also keeps every
// packet sent and received, so tests can check the framing on the wire.
class RecordingWebSocket extends WS {
  constructor(...args) {
    super(...args);
    this.sentPackets = [];
    this.receivedPackets = [];
    this.on('message', (data, isBinary) => this.receivedPackets.push({ isBinary, bytes: Buffer.from(data) }));
  }

  send(data, ...rest) {
    this.sentPackets.push(Buffer.from(data.buffer ? new Uint8Array(data.buffer, data.byteOffset, data.byteLength) : data));
    return super.send(data, ...rest);
  }
}
globalThis.WebSocket = RecordingWebSocket;

// Exceptions thrown inside the library's socket callbacks surface here; without a
// handler they would end the process with no test result.  Every pending wait is
// rejected with the error, and a final test asserts that none occurred.
const uncaught = [];
const waiters = new Set();
process.on('uncaughtException', (err) => {
  uncaught.push(err);
  for (const w of waiters) w.reject(new Error('uncaught exception in the client library: ' + (err && err.stack || err)));
});

class Client {
  constructor(name, zone) {
    this.name = name;
    this.zone = zone;
    this.sfs = new lib.SmartFox({ host: HOST, port: PORT, zone, useSSL: false, debug: false });
    this.events = [];
    for (const type of [SFSEvent.CONNECTION, SFSEvent.CONNECTION_LOST, SFSEvent.LOGIN, SFSEvent.LOGIN_ERROR,
      SFSEvent.EXTENSION_RESPONSE, SFSEvent.SOCKET_ERROR]) {
      this.sfs.addEventListener(type, (evt) => { this.events.push({ type, evt }); this._wake(); });
    }
  }

  get socket() { return this.sfs._socketEngine._socket; }

  _wake() { for (const w of waiters) if (w.client === this) w.check(); }

  // Resolves with the next not yet consumed event of `type`.
  next(type, what = type) {
    return new Promise((resolve, reject) => {
      const w = {
        client: this,
        check: () => {
          const i = this.events.findIndex((e) => e.type === type);
          if (i < 0) return;
          const [e] = this.events.splice(i, 1);
          done(); resolve(e.evt);
        },
        reject: (err) => { done(); reject(err); },
      };
      const timer = setTimeout(() => {
        done();
        reject(new Error(`${this.name}: no ${what} within ${TIMEOUT_MS} ms; events so far: ${JSON.stringify(this.events.map((e) => e.type))}`));
      }, TIMEOUT_MS);
      const done = () => { clearTimeout(timer); waiters.delete(w); };
      waiters.add(w);
      w.check();
    });
  }

  async connect() {
    this.sfs.connect(HOST, PORT);
    const evt = await this.next(SFSEvent.CONNECTION);
    assert.equal(evt.success, true, `${this.name}: CONNECTION failed: ${JSON.stringify(evt)}`);
    return evt;
  }

  login(userName) {
    assert.equal(this.sfs.send(new lib.LoginRequest(userName, '', null, this.zone)), true, 'login request refused locally');
  }

  async signIn(userName) {
    this.login(userName);
    return this.next(SFSEvent.LOGIN);
  }

  extension(cmd, typedParams) {
    const ok = this.sfs.send(new lib.ExtensionRequest(cmd, buildObject(typedParams.v)));
    assert.equal(ok, true, `extension request "${cmd}" refused locally`);
  }

  async response(cmd) {
    const evt = await this.next(SFSEvent.EXTENSION_RESPONSE, `extension response "${cmd}"`);
    assert.equal(evt.cmd, cmd, 'unexpected extension response');
    return evt;
  }

  close() {
    if (this.sfs.isConnected) this.sfs.disconnect();
  }
}


module.exports = { Client, uncaught, HOST, PORT, TIMEOUT_MS, SFSEvent };
