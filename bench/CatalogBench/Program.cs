using BenchmarkDotNet.Running;

// Not part of ./test. A short run: dotnet run -c Release --project bench/CatalogBench -- --filter '*' --job short
BenchmarkSwitcher.FromAssembly(typeof(CatalogBenchmarks).Assembly).Run(args);
