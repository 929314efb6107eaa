// The game's folder namespaces, for the projects that sit above every game folder and so see them all
// (the executable, the tests and the benchmarks link this one file; the game itself has no global usings).
global using IdleParty.Game.Boot;
global using IdleParty.Game.Chat;
global using IdleParty.Game.Combat;
global using IdleParty.Game.Content.Effects;
global using IdleParty.Game.Content.Maps;
global using IdleParty.Game.Content.Screens;
global using IdleParty.Game.Content.Ui;
global using IdleParty.Game.Content.Units;
global using IdleParty.Game.Data;
global using IdleParty.Game.Flow;
global using IdleParty.Game.Localization;
global using IdleParty.Game.Player;
global using IdleParty.Game.Presentation;
global using IdleParty.Game.Server;
global using IdleParty.Game.Services;
global using IdleParty.Game.Tutorial;
global using IdleParty.Game.Content.Tutorial;
global using IdleParty.Game.Ui.Framework;
global using IdleParty.Game.Ui.Screens;
global using IdleParty.Game.Util;
// The game's big number, not System.Numerics' one.
global using BigInteger = IdleParty.Game.Data.BigInteger;
