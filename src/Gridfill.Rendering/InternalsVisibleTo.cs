using System.Runtime.CompilerServices;

// Tests reach the built-in stroke font directly: a machine with fonts cannot otherwise exercise it.
[assembly: InternalsVisibleTo("Gridfill.Tests")]
[assembly: InternalsVisibleTo("Gridfill.Bench")]
