// The official socket.io client against our game server's transport.
import { after, before, describe, test } from 'node:test';
import assert from 'node:assert/strict';
import { io } from 'socket.io-client';
import { startServer } from './lib/server.js';

/**
 * One server is shared by the tests below, so each test signs up its own users instead of relying
 * on state left by another.
 */
let server;
before(async () => { server = await startServer(); });
// When startServer fails, server is still undefined; the optional call keeps that first error from
// being followed by a second one here.
after(async () => { await server?.stop(); });

/**
 * Holds each socket that connect opens, because a failed assertion skips the close at the end of
 * its test and the open connection could keep the process running.
 */
const open = new Set();
after(() => { for (const socket of open) socket.close(); });

/**
 * The caller's options are spread last so they can override the defaults, as the long-polling test
 * does with transports. With forceNew, two sockets of one user are two real connections, and
 * without reconnection a refused handshake is tried once.
 */
function connect(query, options = {}) {
  const socket = io(server.url, {
    path: '/socket.io/',
    transports: ['websocket'],
    reconnection: false,
    forceNew: true,
    timeout: 5000,
    query,
    ...options,
  });
  open.add(socket);
  return socket;
}

const asPlayer = (user) => connect({ token: user.token, playerId: user.id });

/**
 * Listening starts at the call, so call this before whatever triggers the event. It resolves with
 * the array of the event's arguments, which is why callers destructure the result.
 */
function next(socket, event, ms = 5000) {
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error(`no "${event}" in ${ms} ms`)), ms);
    socket.once(event, (...args) => {
      clearTimeout(timer);
      resolve(args);
    });
  });
}

/** Resolves with the connect error's message, or fails when the socket connects. */
function refusal(socket) {
  // Whichever event comes first settles the promise. There is no timer here: a silent server runs
  // into the 5000 ms connect timeout, which also arrives as a connect_error, and its message then
  // fails the caller's comparison.
  return new Promise((resolve, reject) => {
    socket.once('connect', () => reject(new Error('the handshake was accepted')));
    socket.once('connect_error', (error) => resolve(error.message));
  });
}

describe('handshake and events', () => {
  test('a player connects with the handshake query and gets the pong beat about once a second', async () => {
    const user = await server.signUp();
    const socket = asPlayer(user);
    await next(socket, 'connect');
    assert.ok(socket.id, 'the connect answer carries a socket id');
    // The first beat only sets the starting point, since the connection may open anywhere between
    // two beats; the gap is measured from this one to the next.
    await next(socket, 'pong', 3000);
    const start = Date.now();
    await next(socket, 'pong', 3000);
    const gap = Date.now() - start;
    assert.ok(gap > 500 && gap < 1600, `pong beats ${gap} ms apart`);
    socket.close();
  });

  test('events go both ways, with the sender identified by the server', async () => {
    const user = await server.signUp();
    const socket = asPlayer(user);
    await next(socket, 'connect');

    const payload = { tableId: 'T1', text: 'नमस्ते ₹2.5', nested: { list: [1, 'two', null] } };
    // The listener is in place before the emit, so a quick echo can't be missed.
    const echoed = next(socket, 'devEcho');
    socket.emit('devEcho', payload);
    const [event] = await echoed;
    // The payload holds no user id, so the one in the event must have been added by the server.
    // The strict comparison also covers the non-ASCII text and the nested null.
    assert.deepEqual(event, { userId: user.id, payload });

    // The same event sent with an acknowledgement is answered through the callback rather than as
    // an event.
    const answer = await socket.timeout(5000).emitWithAck('devEcho', { n: 7 });
    assert.deepEqual(answer, { userId: user.id, payload: { n: 7 } });
    socket.close();
  });
});

describe('refused handshakes', () => {
  test('tokens that are not the user\'s newest valid one get a connect error', async () => {
    const user = await server.signUp();
    const other = await server.signUp();
    // In order: no token, a malformed token, a valid token with another user's id, and a valid
    // token with no id.
    const cases = [
      [{ playerId: user.id }, 'Please login to continue.'],
      [{ token: 'not.a.token', playerId: user.id }, 'Invalid login token. Please login again.'],
      [{ token: user.token, playerId: other.id }, 'Invalid login token. Please login again.'],
      [{ token: user.token }, 'Invalid login token. Please login again.'],
    ];
    for (const [query, message] of cases) {
      assert.equal(await refusal(connect(query)), message, JSON.stringify(Object.keys(query)));
    }
  });

  test('an expired token gets "jwt expired"', async () => {
    const user = await server.signUp();
    // The user object keeps the token string it signed up with, so the handshake below differs
    // from an accepted one by the expiry alone.
    const expired = await server.call('POST', 'dev/expireToken', { mobile: user.mobile });
    assert.equal(expired.json?.success, 1, expired.text);
    assert.equal(await refusal(asPlayer(user)), 'jwt expired');
  });

  test('the long-polling transport is refused with 400', async () => {
    // The plain request comes first because it shows the status and body, while the client reports
    // the refusal just as a connect_error.
    const response = await server.call('GET', 'socket.io/?EIO=4&transport=polling');
    assert.equal(response.status, 400);
    assert.deepEqual(response.json, { code: 0, message: 'Transport unknown' });

    const user = await server.signUp();
    const socket = connect({ token: user.token, playerId: user.id }, { transports: ['polling'] });
    await next(socket, 'connect_error');
    assert.equal(socket.connected, false);
  });
});

describe('one socket per user', () => {
  test('a second socket of the same user replaces the first', async () => {
    const user = await server.signUp();
    const first = asPlayer(user);
    await next(first, 'connect');
    // Registered before the second socket opens, since the first may be dropped before the second
    // reports its connect.
    const dropped = next(first, 'disconnect');

    const second = asPlayer(user);
    await next(second, 'connect');
    const [reason] = await dropped;
    // The client gives this reason when the server disconnects the socket on purpose; a lost
    // connection would give another one.
    assert.equal(reason, 'io server disconnect');

    // The newer socket is the user's: it still hears the beat and is answered.
    await next(second, 'pong', 3000);
    const answer = await second.timeout(5000).emitWithAck('devEcho', { still: 'here' });
    assert.equal(answer.userId, user.id);
    second.close();
  });
});
