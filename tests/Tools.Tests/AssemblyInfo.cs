// Each test collection runs in its own engine scope, side by side with the others.
[assembly: TestFramework(Testing.ScopedTestFramework.TypeName, Testing.ScopedTestFramework.AssemblyName)]
