/*
 * Values of App's four global states; App starts each of them at its zero member.
 */
namespace Mellowpop;

public enum EScreenStates { HOME = 0, BUILDING = 1, REDEEM = 2, GALLERY = 3, SELECTION = 4, TRANSFER = 5, MINIGAME = 6 }

public enum EConnectionState { NO_CONNECTION = 0, CONNECTING = 1, CONNECTED = 2 }

public enum EAppState { AR = 0, REDEEM = 1, EXCHANGE = 2 }

public enum EGalleryType { FREE = 0, AWARDED = 1 }
