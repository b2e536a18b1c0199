using BenchmarkDotNet.Running;

// Not part of ./test. A short run: dotnet run -c Release --project bench/CatalogBench -- --filter '*' --job short
// Memory: dotnet run -c Release --project bench/CatalogBench -- memory
if (args is ["memory"])
    CatalogMemory.Run();
else
    BenchmarkSwitcher.FromAssembly(typeof(CatalogBenchmarks).Assembly).Run(args);
