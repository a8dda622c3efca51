'use strict';
// Interop test of the operator's zones: the official SFS2X JavaScript client (sfs2x-api 1.8.6) signs into the
// information zone and asks for the published settings, then signs into the game zone, signs a seeded agent in
// and moves room cards to a sub-agent signed in on a second connection, who is told of his new balance.
// run.sh starts the server on a fresh seeded database and sets SFS_WS_PORT, SFS_GAME_ZONE and
// SFS_SEED_PASSWORD; without them the suite is skipped.
const { describe, it, after } = require('node:test');
const assert = require('node:assert/strict');
const crypto = require('node:crypto');
const { T } = require('./typed');
const { Client, uncaught, PORT } = require('./harness');

const GAME_ZONE = process.env.SFS_GAME_ZONE;
const SEED_PASSWORD = process.env.SFS_SEED_PASSWORD;
const READY = PORT && GAME_ZONE && SEED_PASSWORD;

// The digest agents' passwords travel as: MD5 of the text's ASCII bytes, 32 upper-case hex digits.
const digest = (text) => crypto.createHash('md5').update(text, 'latin1').digest('hex').toUpperCase();

let fid = 0;
const request = (keys) => T.OBJ([['function', T.UTF_STRING('Result')], ['fid', T.INT(++fid)], ...keys]);

async function agentOn(zone, name) {
  const client = new Client(name, zone);
  await client.connect();
  await client.signIn(name + Date.now());
  return client;
}

async function ask(client, cmd, keys, answerCmd = cmd) {
  const sent = request(keys);
  client.extension(cmd, sent);
  const evt = await client.response(answerCmd);
  assert.equal(evt.params.getInt('fid'), sent.v[1][1].v, `${cmd}: the answer echoes its fid`);
  assert.equal(evt.params.getUtfString('function'), 'Result', `${cmd}: the answer echoes its function`);
  return evt.params;
}

describe('official JS client against the operator zones', { skip: READY ? false : 'SFS_WS_PORT, SFS_GAME_ZONE or SFS_SEED_PASSWORD not set' }, () => {
  const clients = [];
  after(() => clients.forEach((c) => c.close()));

  it('the information zone publishes the game server', async () => {
    const info = await agentOn('login', 'guest');
    clients.push(info);
    const answer = await ask(info, 'ApplyInfo', []);
    assert.equal(answer.getBool('success'), true);
    assert.equal(answer.getUtfString('zone'), GAME_ZONE);
    assert.ok(answer.getInt('port') > 0, 'a game server port');
    assert.ok(answer.getUtfString('server').length > 0, 'a game server host');
  });

  it('an agent signs in, finds his sub-agent and gives him cards; the sub-agent is told', async () => {
    const boss = await agentOn(GAME_ZONE, 'boss');
    const sub = await agentOn(GAME_ZONE, 'sub');
    clients.push(boss, sub);

    const refused = await ask(boss, 'AdminLogin', [['account', T.UTF_STRING('boss01')], ['password', T.UTF_STRING(digest('wrong-password'))]]);
    assert.equal(refused.getBool('success'), false);
    assert.ok(refused.getUtfString('reason').length > 0, 'a refusal carries its reason');

    const signedIn = await ask(boss, 'AdminLogin', [['account', T.UTF_STRING('boss01')], ['password', T.UTF_STRING(digest(SEED_PASSWORD))]]);
    assert.equal(signedIn.getBool('success'), true, signedIn.getUtfString('reason'));
    assert.equal(signedIn.getInt('type'), 1);
    const before = signedIn.getInt('leftCards');
    const subIn = await ask(sub, 'AdminLogin', [['account', T.UTF_STRING('agent02')], ['password', T.UTF_STRING(digest(SEED_PASSWORD))]]);
    assert.equal(subIn.getBool('success'), true, subIn.getUtfString('reason'));
    const subBefore = subIn.getInt('leftCards');

    const found = await ask(boss, 'SearchAdmin', [['account', T.UTF_STRING('boss01')], ['admin', T.UTF_STRING('agent02')]]);
    assert.equal(found.getBool('success'), true, found.getUtfString('reason'));
    assert.equal(found.getUtfString('account'), 'agent02');
    assert.equal(found.getInt('card'), subBefore);

    const sent = await ask(boss, 'SendCardToAdmin', [['account', T.UTF_STRING('boss01')], ['admin', T.UTF_STRING('agent02')],
      ['card', T.INT(25)], ['price', T.INT(0)]]);
    assert.equal(sent.getBool('success'), true, sent.getUtfString('reason'));
    assert.equal(sent.getInt('leftCards'), before - 25);
    const pushed = await sub.response('LeftCardsChange');
    assert.equal(pushed.params.getInt('leftCards'), subBefore + 25);

    const impersonation = await ask(sub, 'SendCardToAdmin', [['account', T.UTF_STRING('boss01')], ['admin', T.UTF_STRING('agent02')],
      ['card', T.INT(1)], ['price', T.INT(0)]]);
    assert.equal(impersonation.getBool('success'), false, 'a request in another agent\'s name is refused');
  });

  it('the client library raised no uncaught exception', () => {
    assert.deepEqual(uncaught.map(String), []);
  });
});
