using Mellowpop.TestSupport;

namespace Mellowpop.Tests.Core;

/// <summary>A fresh headless engine per test with a fixed frame step, and the error log captured.</summary>
public abstract class EngineTest : HeadlessEngineFixture
{
    protected EngineTest(float step = 0.125f) : base(step) { }
}
