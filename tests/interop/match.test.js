// The official socket.io client plays a whole match against a computer
// player on our game server, as the app would: sign up through the REST API,
// connect, join a room, roll and move on its own turns, and answer the quiz.
import { after, before, test } from 'node:test';
import assert from 'node:assert/strict';
import { io } from 'socket.io-client';
import { startServer } from './lib/server.js';

// A free two-player room with a computer opponent; without pauses between
// turns the match is played in seconds rather than minutes.
const ROOM = {
  roomId: 'interop-2', mode: 'Classic', players: 2, entryFee: 0, commision: 10,
  startRoundTime: 1, rollDiceTime: 20, tokenMoveTime: 20, status: 'Active', bots: true,
};

let server;
before(async () => { server = await startServer({ rooms: [ROOM], args: ['--game-pace', '0'] }); });
after(async () => { await server?.stop(); });

/** The first token that may move with a roll: out of the base only on a six, never past the finish. */
function movable(positions, dice) {
  return positions.findIndex((p) => (p === 0 ? dice === 6 : p + dice <= 57));
}

test('a whole match against a computer player, ending in the quiz or the computer\'s win', { timeout: 180_000 }, async () => {
  const user = await server.signUp();
  const socket = io(server.url, {
    path: '/socket.io/', transports: ['websocket'], reconnection: false, forceNew: true, timeout: 5000,
    query: { token: user.token, playerId: user.id },
  });
  try {
    const outcome = await new Promise((resolve, reject) => {
      const timer = setTimeout(() => reject(new Error('the match did not end in 150 s')), 150_000);
      const done = (value) => { clearTimeout(timer); resolve(value); };
      let positions = [0, 0, 0, 0];
      let tableId = '';
      let myTurn = false;
      let rolls = 0;
      let moves = 0;

      socket.on('connect', () => socket.emit('joinRoom', { roomId: ROOM.roomId, players: '2', gameMode: 'Classic', value: '0' }));
      socket.on('connect_error', (e) => reject(e));
      socket.on('playerObject', (text) => {
        assert.equal(typeof text, 'string', 'the table state travels as text holding the array');
        const seats = JSON.parse(text);
        const me = seats.find((s) => s.userId === user.id);
        assert.ok(me, 'the player is seated');
        tableId = seats[0].tableId;
        positions = me.fourToken.map((t) => Number(t.position));
        const winner = seats.find((s) => s.isWin === 1);
        if (winner && winner.userId !== user.id) {
          done({ winner: 'computer', tableId, rolls, moves });
          return;
        }
        const turn = seats[0].isStart === 1 && me.isturn === 1;
        if (turn && !myTurn) {
          rolls++;
          socket.emit('diceRoll', { isTest: 'Yes', playerType: 'Real', diceNumber: me.nextturndice, tableId, requestId: `${user.id}${rolls}` });
        }
        myTurn = turn;
      });
      socket.on('diceResult', ({ userId, diceNumber }) => {
        assert.ok(diceNumber >= 1 && diceNumber <= 6);
        if (userId !== user.id) return;
        myTurn = false;
        const token = movable(positions, diceNumber);
        if (token >= 0) {
          moves++;
          socket.emit('moveToken', { playerType: 'Real', tableId, status: 'active', tokenIndex: token, requestId: `${user.id}m${moves}` });
        }
      });
      socket.on('quiz', (quiz) => {
        const [a, b] = /(\d+) \+ (\d+)/.exec(quiz.queTitle).slice(1).map(Number);
        const option = ['optionA', 'optionB', 'optionC', 'optionD'].find((k) => Number(quiz[k]) === a + b);
        socket.emit('submitQuizAns', { tableId, option });
      });
      socket.on('submitQuizAnsRes', (answer) => done({ winner: 'player', tableId, rolls, moves, answer }));
    });

    assert.ok(outcome.rolls > 0, 'the player rolled');
    if (outcome.winner === 'player') {
      assert.equal(outcome.answer.success, 1, 'the right answer wins');
    }
    // The server kept the match, and its log ends.
    const log = await server.call('GET', `dev/matchLog?table=${outcome.tableId}`);
    assert.equal(log.status, 200, log.text);
    const lines = log.text.trim().split('\n').map((l) => JSON.parse(l));
    assert.equal(lines.at(-1).t, 'end');
    assert.ok(lines.some((l) => l.t === 'roll'));
  } finally {
    socket.close();
  }
});
