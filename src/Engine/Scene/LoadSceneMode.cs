/*
 * Selects whether a load first unloads the non-persistent scenes or keeps them.
 */
namespace Mellowpop.Engine;

public enum LoadSceneMode { Single, Additive }
