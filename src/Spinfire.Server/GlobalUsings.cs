// The namespaces of this project and of the projects it builds on that its files use, so a file names only what it adds.
global using Spinfire.Engine.Content;
global using Spinfire.Engine.Hosting;
global using Spinfire.Game.Level;
global using Spinfire.Game.Shell;
global using Spinfire.Server;
global using Spinfire.Server.Store;
global using Spinfire.Server.Verification;
