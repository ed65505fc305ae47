// The official socket.io server playing a scripted table for the game's own
// connection (SocketController) to talk to: it checks the handshake query,
// beats "pong" once a second, answers a join with a countdown and a table
// state, echoes rolls, and takes commands on standard input:
//   silence  stop the beat        beat  start it again
//   drop     disconnect every socket (the client must reconnect by itself)
// It prints "listening PORT" when ready.
import http from 'node:http';
import readline from 'node:readline';
import { Server } from 'socket.io';

const server = http.createServer();
const io = new Server(server, { transports: ['websocket'], serveClient: false });
let beat = true;

io.use((socket, next) => {
  const { token, playerId } = socket.handshake.query;
  if (token === 'expired') return next(new Error('jwt expired'));
  if (!token || !playerId) return next(new Error('Invalid login token. Please login again.'));
  return next();
});

io.on('connection', (socket) => {
  const me = String(socket.handshake.query.playerId);
  socket.on('doLogin', () => {});
  socket.on('joinRoom', (join) => {
    const seat = (userId, turn) => ({
      tableId: 'T7', userId, userName: userId === me ? 'You' : 'Asha', image: '2', moverPosition: turn ? '1' : '2',
      status: 'Active', isStart: 0, isturn: turn ? 1 : 0, nextturndice: turn ? 4 : 0, isWin: 0, totalLifes: 3,
      turnCount: 0, totalScore: 0, fourToken: [0, 1, 2, 3].map((k) => ({ tokenIndex: k, position: 0, score: 0 })),
    });
    socket.emit('startRoundWaiting', '2');
    socket.emit('playerObject', JSON.stringify([seat(me, true), seat('B2', false)]));
    socket.emit('joined', join);
  });
  socket.on('diceRoll', (roll) => socket.emit('diceResult', { userId: me, diceNumber: roll.diceNumber }));
});

setInterval(() => { if (beat) io.emit('pong'); }, 1000);

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  const command = line.trim();
  if (command === 'silence') beat = false;
  else if (command === 'beat') beat = true;
  else if (command === 'drop') io.disconnectSockets(true);
});

server.listen(0, '127.0.0.1', () => console.log(`listening ${server.address().port}`));
