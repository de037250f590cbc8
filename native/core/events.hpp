#pragma once
#include <cstdint>

namespace qnet {

// Event codes as the managed client reads them.
enum TransportEvent : int32_t {
    kEventConnected = 0,
    kEventDisconnected = 1,
    kEventData = 2,
    kEventTimer = 5,
};

// Why a connection ended, in the offset of its disconnected event, where the client may act on it.
enum EndCause : int32_t {
    kEndOther = 0,
    // The TLS handshake or its set-up failed: the server's certificate or application protocol was refused,
    // or the authorities to trust could not be read.
    kEndTls = 1,
};

// The client's answer that ends the connection (data and timer events).
constexpr int32_t kAnswerEnd = -1;

using EventCallback = int32_t (*)(int32_t holder, int32_t event, int32_t offset, int32_t length);

}  // namespace qnet

#define QNET_EXPORT extern "C" __attribute__((visibility("default")))
