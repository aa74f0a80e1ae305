// The measurement peer: a Colyseus server whose one room type is a two-seat table that tells both players
// once it is full. Run from the folder colyseus.sh installs it in: node colyseus-server.mjs PORT
import { Server, Room } from "@colyseus/core";
import { WebSocketTransport } from "@colyseus/ws-transport";

class Table extends Room {
  maxClients = 2;

  onCreate() {
    this.onMessage("*", () => {});
  }

  onJoin() {
    if (this.clients.length === this.maxClients) this.broadcast("full", this.roomId);
  }
}

const port = Number(process.argv[2] ?? 2567);
const server = new Server({ transport: new WebSocketTransport(), greet: false });
server.define("table", Table).filterBy(["m"]);
await server.listen(port, "127.0.0.1");
console.log(`colyseus listening on 127.0.0.1:${port}`);
