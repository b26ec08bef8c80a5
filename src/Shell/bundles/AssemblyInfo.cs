using System.Runtime.CompilerServices;

// The bundle benchmarks fill the dependency table directly and reset the singletons.
[assembly: InternalsVisibleTo("Nimbo.Benchmarks")]
