// The namespaces of this project and of the projects it builds on that its files use, so a file names only what it adds.
global using Spinfire.Engine.Content;
global using Spinfire.Engine.Core;
global using Spinfire.Engine.Hosting;
global using Spinfire.Engine.Physics;
global using Spinfire.Engine.Rendering;
global using Spinfire.Game.Editor;
global using Spinfire.Game.Level;
global using Spinfire.Game.Progress;
global using Spinfire.Game.Shell;
