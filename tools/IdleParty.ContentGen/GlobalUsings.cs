// The table records and content names this tool shares with the game.
global using IdleParty.Game.Data;
