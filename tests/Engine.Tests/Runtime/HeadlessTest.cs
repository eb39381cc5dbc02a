using Mellowpop.TestSupport;

namespace Mellowpop.Engine.Tests;

/// <summary>A fresh engine on the headless host with a manual clock (60 Hz unless given); errors are collected.</summary>
public abstract class HeadlessTest : HeadlessEngineFixture
{
    protected HeadlessTest(float step = 1f / 60f) : base(step) { }
}
