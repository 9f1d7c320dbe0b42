using BenchmarkDotNet.Running;

// The assembly by reflection: the name Program also comes with the development server this project references.
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
