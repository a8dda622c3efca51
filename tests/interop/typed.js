'use strict';
// Typed value descriptions shared by make-vectors.js, the benchmark twin and the
// interop test.  A typed value is {t: TYPE, v: ...}:
//   LONG / LONG_ARRAY items      decimal strings
//   FLOAT / FLOAT_ARRAY items    8 hex digits, IEEE-754 single bits ("3fc00000")
//   DOUBLE / DOUBLE_ARRAY items  16 hex digits, IEEE-754 double bits
//   BYTE                         unsigned octet 0..255 (what the JS API holds)
//   BYTE_ARRAY                   hex string
//   SFS_OBJECT                   [[key, typed], ...] in insertion order
//   SFS_ARRAY                    [typed, ...]
//   NULL                         null
const lib = require('sfs2x-api');

const ID = {
  NULL: 0, BOOL: 1, BYTE: 2, SHORT: 3, INT: 4, LONG: 5, FLOAT: 6, DOUBLE: 7,
  UTF_STRING: 8, BOOL_ARRAY: 9, BYTE_ARRAY: 10, SHORT_ARRAY: 11, INT_ARRAY: 12,
  LONG_ARRAY: 13, FLOAT_ARRAY: 14, DOUBLE_ARRAY: 15, UTF_STRING_ARRAY: 16,
  SFS_ARRAY: 17, SFS_OBJECT: 18, TEXT: 20,
};
const NAME = Object.fromEntries(Object.entries(ID).map(([k, v]) => [v, k]));
// Suffix of the library's putX / addX / getX methods for each type.
const METHOD = {
  NULL: 'Null', BOOL: 'Bool', BYTE: 'Byte', SHORT: 'Short', INT: 'Int', LONG: 'Long',
  FLOAT: 'Float', DOUBLE: 'Double', UTF_STRING: 'UtfString', TEXT: 'Text',
  BOOL_ARRAY: 'BoolArray', BYTE_ARRAY: 'ByteArray', SHORT_ARRAY: 'ShortArray',
  INT_ARRAY: 'IntArray', LONG_ARRAY: 'LongArray', FLOAT_ARRAY: 'FloatArray',
  DOUBLE_ARRAY: 'DoubleArray', UTF_STRING_ARRAY: 'UtfStringArray',
  SFS_ARRAY: 'SFSArray', SFS_OBJECT: 'SFSObject',
};

const dv = new DataView(new ArrayBuffer(8));
const f32 = (bits) => { dv.setUint32(0, parseInt(bits, 16)); return dv.getFloat32(0); };
const f64 = (bits) => { dv.setBigUint64(0, BigInt('0x' + bits)); return dv.getFloat64(0); };
const f32bits = (x) => { dv.setFloat32(0, x); return dv.getUint32(0).toString(16).padStart(8, '0'); };
const f64bits = (x) => { dv.setFloat64(0, x); return dv.getBigUint64(0).toString(16).padStart(16, '0'); };
const hex = (u8) => Buffer.from(u8.buffer, u8.byteOffset, u8.byteLength).toString('hex');
const unhex = (s) => new Uint8Array(Buffer.from(s.replace(/\s+/g, ''), 'hex'));

function longNumber(s) {
  const n = Number(s);
  if (!Number.isSafeInteger(n) || String(n) !== s) throw new Error('LONG not representable in JS: ' + s);
  return n;
}

// typed -> value as the library's putX/addX expects it
function toJs(tv) {
  const { t, v } = tv;
  switch (t) {
    case 'NULL': return null;
    case 'LONG': return longNumber(v);
    case 'LONG_ARRAY': return v.map(longNumber);
    case 'FLOAT': return f32(v);
    case 'FLOAT_ARRAY': return v.map(f32);
    case 'DOUBLE': return f64(v);
    case 'DOUBLE_ARRAY': return v.map(f64);
    case 'BYTE_ARRAY': return unhex(v);
    case 'SFS_OBJECT': return buildObject(v);
    case 'SFS_ARRAY': return buildArray(v);
    default:
      if (!(t in ID)) throw new Error('unknown type ' + t);
      return Array.isArray(v) ? v.slice() : v;
  }
}

function buildObject(pairs) {
  const o = new lib.SFSObject();
  for (const [k, tv] of pairs) {
    if (tv.t === 'NULL') o.putNull(k);
    else o['put' + METHOD[tv.t]](k, toJs(tv));
  }
  return o;
}

function buildArray(items) {
  const a = new lib.SFSArray();
  for (const tv of items) {
    if (tv.t === 'NULL') a.addNull();
    else a['add' + METHOD[tv.t]](toJs(tv));
  }
  return a;
}

// library wrapped item {type, value} -> typed
function fromWrapped(w) {
  const t = NAME[w.type];
  if (!t) throw new Error('unexpected type id ' + w.type);
  const v = w.value;
  switch (t) {
    case 'NULL': return { t, v: null };
    case 'LONG': return { t, v: String(v) };
    case 'LONG_ARRAY': return { t, v: v.map(String) };
    case 'FLOAT': return { t, v: f32bits(v) };
    case 'FLOAT_ARRAY': return { t, v: v.map(f32bits) };
    case 'DOUBLE': return { t, v: f64bits(v) };
    case 'DOUBLE_ARRAY': return { t, v: v.map(f64bits) };
    case 'BYTE_ARRAY': return { t, v: hex(v) };
    case 'SFS_OBJECT': return { t, v: objectToTyped(v).v };
    case 'SFS_ARRAY': return { t, v: arrayToTyped(v).v };
    default: return { t, v: Array.isArray(v) ? v.slice() : v };
  }
}

function objectToTyped(o) {
  return { t: 'SFS_OBJECT', v: o.getKeysArray().map((k) => [k, fromWrapped(o.getWrappedItem(k))]) };
}

function arrayToTyped(a) {
  const v = [];
  for (let i = 0; i < a.size(); i++) v.push(fromWrapped(a.getWrappedItem(i)));
  return { t: 'SFS_ARRAY', v };
}

// Short constructors for tables of cases.
const T = Object.fromEntries(Object.keys(ID).map((t) => [t, (v) => ({ t, v: t === 'NULL' ? null : v })]));
T.OBJ = (obj) => ({ t: 'SFS_OBJECT', v: Array.isArray(obj) ? obj : Object.entries(obj) });
T.ARR = (items) => ({ t: 'SFS_ARRAY', v: items });

module.exports = {
  lib, ID, NAME, METHOD, T, toJs, buildObject, buildArray, fromWrapped, objectToTyped, arrayToTyped,
  f32bits, f64bits, f32, f64, hex, unhex,
};
