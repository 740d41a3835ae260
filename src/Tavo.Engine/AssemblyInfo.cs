using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tavo.Engine.Tests")]
