using System.Runtime.CompilerServices;

// Fields the scenes fill in but play code must not touch are internal; the scenes, tests and bench set them.
[assembly: InternalsVisibleTo("Mina.Scenes")]
[assembly: InternalsVisibleTo("Mina.Tests")]
[assembly: InternalsVisibleTo("Mina.Bench")]
