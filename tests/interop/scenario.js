// Drives the campaign server with the npm "ddp" client: connect, create a user, log in,
// call a method and wait for the "changed" of the user's document. With a second URL (another
// node of the same campaign) the method is called there, by a second client logged in as the same
// user, and the change has to reach the first. Exits 0 on success.
'use strict';
const DDPClient = require('ddp');

const url = new URL(process.argv[2] || 'ws://127.0.0.1:4000/websocket');
const otherUrl = process.argv[3] ? new URL(process.argv[3]) : null;
const fail = (why) => { console.error('FAIL: ' + why); process.exit(1); };
setTimeout(() => fail('timed out'), 15000).unref();

const client = (u) => new DDPClient({
  host: u.hostname, port: Number(u.port), ssl: false, path: u.pathname.replace(/^\//, ''),
  autoReconnect: false, maintainCollections: true, ddpVersion: '1', useSockJs: false,
});
const ddp = client(url);

const callOn = (c, name, params) => new Promise((resolve, reject) => {
  let result, done = false, updated = false;
  c.call(name, params, (err, res) => {
    if (err) return reject(new Error(name + ': ' + JSON.stringify(err)));
    result = res; done = true; if (updated) resolve(result);
  }, () => { updated = true; if (done) resolve(result); });
});
const call = (name, params) => callOn(ddp, name, params);

// A second client on the other node, logged in as the same user.
const onOtherNode = (userId) => new Promise((resolve, reject) => {
  const other = client(otherUrl);
  other.connect(async (error) => {
    if (error) return reject(new Error('connect to the other node: ' + error));
    try {
      await callOn(other, 'login', [{ appUser: userId }]);
      resolve(other);
    } catch (e) { reject(e); }
  });
});

ddp.connect(async (error) => {
  if (error) return fail('connect: ' + error);
  try {
    const created = await call('createUserApp', []);
    if (typeof created.userId !== 'string' || created.userId.length !== 17) fail('bad userId ' + JSON.stringify(created));
    const login = await call('login', [{ appUser: created.userId }]);
    if (login.id !== created.userId || !login.token) fail('bad login ' + JSON.stringify(login));
    if (!(login.tokenExpires instanceof Date)) fail('tokenExpires is not an EJSON date');
    const me = ddp.collections.users && ddp.collections.users[created.userId];
    if (!me || !Array.isArray(me.inventory)) fail('user document not published before the login result');
    if (!ddp.collections.Buildings || Object.keys(ddp.collections.Buildings).length < 24) fail('catalogue not published');

    const changed = new Promise((resolve) => {
      ddp.on('message', (raw) => {
        const m = JSON.parse(raw);
        if (m.msg === 'changed' && m.collection === 'users' && m.id === created.userId && m.fields && m.fields.highscore === 321) resolve(m);
      });
    });
    const caller = otherUrl ? await onOtherNode(created.userId) : ddp;
    const best = await callOn(caller, 'updateUserScore', [321]);
    if (best !== 321) fail('updateUserScore answered ' + best);
    await changed;
    if (ddp.collections.users[created.userId].highscore !== 321) fail('client copy not updated');

    let refused = null;
    try { await call('updateUserScore', ['many']); } catch (e) { refused = e.message; }
    if (!refused || !refused.includes('"error":400')) fail('wrong-type argument not refused with 400: ' + refused);

    console.log('interop ok');
    if (caller !== ddp) caller.close();
    ddp.close();
    process.exit(0);
  } catch (e) {
    fail(e.message);
  }
});
