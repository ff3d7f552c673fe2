using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Bench -- --filter '*'        (every benchmark)
// dotnet run -c Release --project bench/Bench -- --filter '*Scene*'  (one class)
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
