// The namespaces of this project and of the projects it builds on that its files use, so a file names only what it adds.
global using Spinfire.Engine.Core;
