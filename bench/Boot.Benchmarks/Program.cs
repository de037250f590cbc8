/*
 * Runs the benchmarks of this assembly that the command line selects.
 */
using BenchmarkDotNet.Running;
using Boot.Benchmarks;

BenchmarkSwitcher.FromAssembly(typeof(FileLogBenchmarks).Assembly).Run(args);
