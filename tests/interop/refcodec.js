'use strict';
// A deliberately plain, independent encoder for typed values (see typed.js),
// written from the wire layout only.  make-vectors.js compares its output with
// the official library's bytes so that any library quirk shows up as a diff
// instead of silently becoming "the expected bytes".
const { ID } = require('./typed');

function u16(n) { const b = Buffer.alloc(2); b.writeUInt16BE(n); return b; }
function i32(n) { const b = Buffer.alloc(4); b.writeInt32BE(n); return b; }
function str16(s) { const b = Buffer.from(s, 'utf8'); return Buffer.concat([u16(b.length), b]); }

function scalar(t, v) {
  const b = Buffer.alloc(8);
  switch (t) {
    case 'BOOL': return Buffer.from([v ? 1 : 0]);
    case 'BYTE': return Buffer.from([v & 0xff]);
    case 'SHORT': b.writeInt16BE(v); return b.subarray(0, 2);
    case 'INT': b.writeInt32BE(v); return b.subarray(0, 4);
    case 'LONG': b.writeBigInt64BE(BigInt(v)); return b;
    case 'FLOAT': return Buffer.from(v, 'hex');
    case 'DOUBLE': return Buffer.from(v, 'hex');
    case 'UTF_STRING': return str16(v);
    default: throw new Error('not a scalar ' + t);
  }
}

function value(tv) {
  const { t, v } = tv;
  const id = Buffer.from([ID[t]]);
  switch (t) {
    case 'NULL': return id;
    case 'TEXT': { const s = Buffer.from(v, 'utf8'); return Buffer.concat([id, i32(s.length), s]); }
    case 'BYTE_ARRAY': { const s = Buffer.from(v, 'hex'); return Buffer.concat([id, i32(s.length), s]); }
    case 'BOOL_ARRAY': case 'SHORT_ARRAY': case 'INT_ARRAY': case 'LONG_ARRAY':
    case 'FLOAT_ARRAY': case 'DOUBLE_ARRAY': case 'UTF_STRING_ARRAY': {
      const item = t.replace('_ARRAY', '');
      return Buffer.concat([id, u16(v.length), ...v.map((x) => scalar(item, x))]);
    }
    case 'SFS_ARRAY': return Buffer.concat([id, u16(v.length), ...v.map(value)]);
    case 'SFS_OBJECT': return Buffer.concat([id, u16(v.length), ...v.map(([k, x]) => Buffer.concat([str16(k), value(x)]))]);
    default: return Buffer.concat([id, scalar(t, v)]);
  }
}

module.exports = { encode: value };
