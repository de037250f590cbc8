#pragma once
#include <sys/socket.h>

#include <cstddef>
#include <cstdint>
#include <functional>
#include <memory>
#include <string>
#include <vector>

namespace qnet::quic {

// The application protocol our servers accept: one bidirectional stream of game frames.
inline constexpr char kAlpn[] = "qornet/1";

struct TlsSettings {
    // PEM file of the authorities to trust; empty means the system's trust store.
    std::string ca_file;
    // Name (or address) the server certificate must carry; empty means the host connected to.
    std::string server_name;
};

struct Address {
    sockaddr_storage storage{};
    socklen_t length = 0;
};

// The client side of one QUIC connection with one client-initiated bidirectional stream.
// This is the only place that talks to the QUIC stack, whose API changes between versions;
// everything here runs on one thread. Times are monotonic nanoseconds.
class Session {
public:
    using SendDatagram = std::function<void(const uint8_t* data, size_t size)>;

    // Null with error set when the TLS set-up or the stack refuses.
    static std::unique_ptr<Session> make(const Address& local, const Address& remote, const TlsSettings& tls,
                                         const std::string& host, SendDatagram send, uint64_t now,
                                         std::string& error);
    ~Session();
    Session(const Session&) = delete;
    Session& operator=(const Session&) = delete;

    // Each returns false once the connection is over; error() then tells why.
    bool read(const uint8_t* data, size_t size, uint64_t now);
    bool write(uint64_t now);
    bool on_expiry(uint64_t now);
    // UINT64_MAX when nothing is due.
    uint64_t expiry() const;

    // Handshake complete and the stream open.
    bool established() const;
    // Stream bytes received in order since the caller last emptied it.
    std::vector<uint8_t>& received();
    // The server ended or reset the stream.
    bool stream_ended() const;
    // Returns flow-control credit for bytes the client has taken out of the stream.
    void consumed(size_t count);

    // Appends bytes to the stream; they are kept until the server acknowledges them.
    void queue(std::vector<uint8_t>&& bytes);
    size_t unacknowledged() const;

    // Tells the server the connection ends (best effort).
    void close(uint64_t now);

    const std::string& error() const;
    // The failure was the TLS handshake (a rejected certificate, for instance).
    bool tls_failed() const;
    // The handshake got no answer in time: another address of the host may.
    bool unanswered() const;

    struct Impl;

private:
    explicit Session(std::unique_ptr<Impl> impl);
    std::unique_ptr<Impl> impl_;
};

}  // namespace qnet::quic
