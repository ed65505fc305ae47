// The reference for the game server's load run: the official socket.io
// server, WebSocket transport, answering every "diceRoll" with a
// "diceResult" and sending the same one-a-second "pong" beat. It has none of
// the game's logic. Run by the load bench; socket.io comes from the
// interoperability tests' locked install (tests/interop, `npm ci`).
'use strict';
const http = require('node:http');
const path = require('node:path');
const { Server } = require(path.join(__dirname, '..', '..', 'tests', 'interop', 'node_modules', 'socket.io'));

const port = Number(process.argv[2] || 0);
const server = http.createServer();
const io = new Server(server, { transports: ['websocket'], serveClient: false, pingInterval: 25000, pingTimeout: 20000 });
io.on('connection', (socket) => {
  socket.on('diceRoll', (payload) => {
    socket.emit('diceResult', { userId: String(socket.handshake.query.playerId || ''), diceNumber: (payload && payload.diceNumber) || 1 });
  });
});
setInterval(() => io.emit('pong'), 1000);
server.listen(port, '127.0.0.1', () => console.log('listening ' + server.address().port));
