// The peer of relayload: a Colyseus relay room of 6 on a free port. Every message goes to the room's other members.
// Prints "PORT n" once listening and ends when its input closes.
const { Server, Room } = require("@colyseus/core");
const { WebSocketTransport } = require("@colyseus/ws-transport");

class RelayRoom extends Room {
  onCreate() {
    this.maxClients = 6;
    this.autoDispose = true;
    this.onMessage("p", (client, message) => this.broadcast("p", message, { except: client }));
    this.onMessage("e", (client, message) => this.broadcast("e", message, { except: client }));
  }
}

async function main() {
  const server = new Server({ transport: new WebSocketTransport(), greet: false });
  server.define("relay", RelayRoom).filterBy(["group"]);
  await server.listen(0, "127.0.0.1");
  const address = server.transport.server.address();
  console.log(`PORT ${address.port}`);
  process.stdin.resume();
  process.stdin.on("end", () => process.exit(0));
}

main().catch((e) => {
  console.error(e);
  process.exit(1);
});
