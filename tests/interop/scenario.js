// Drives the campaign server with the npm "ddp" client: connect, create a user, log in,
// call a method and wait for the "changed" of the user's document. Exits 0 on success.
'use strict';
const DDPClient = require('ddp');

const url = new URL(process.argv[2] || 'ws://127.0.0.1:4000/websocket');
const fail = (why) => { console.error('FAIL: ' + why); process.exit(1); };
setTimeout(() => fail('timed out'), 15000).unref();

const ddp = new DDPClient({
  host: url.hostname, port: Number(url.port), ssl: false, path: url.pathname.replace(/^\//, ''),
  autoReconnect: false, maintainCollections: true, ddpVersion: '1', useSockJs: false,
});

const call = (name, params) => new Promise((resolve, reject) => {
  let result, done = false, updated = false;
  ddp.call(name, params, (err, res) => {
    if (err) return reject(new Error(name + ': ' + JSON.stringify(err)));
    result = res; done = true; if (updated) resolve(result);
  }, () => { updated = true; if (done) resolve(result); });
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
    const best = await call('updateUserScore', [321]);
    if (best !== 321) fail('updateUserScore answered ' + best);
    await changed;
    if (ddp.collections.users[created.userId].highscore !== 321) fail('client copy not updated');

    let refused = null;
    try { await call('updateUserScore', ['many']); } catch (e) { refused = e.message; }
    if (!refused || !refused.includes('"error":400')) fail('wrong-type argument not refused with 400: ' + refused);

    console.log('interop ok');
    ddp.close();
    process.exit(0);
  } catch (e) {
    fail(e.message);
  }
});
