// Every call into the QUIC stack (ngtcp2 with its GnuTLS crypto helper) lives in this file.
#include "quic_session.hpp"

#include <arpa/inet.h>
#include <gnutls/crypto.h>
#include <gnutls/gnutls.h>
#include <ngtcp2/ngtcp2.h>
#include <ngtcp2/ngtcp2_crypto.h>
#include <ngtcp2/ngtcp2_crypto_gnutls.h>

#include <algorithm>
#include <array>
#include <cstring>
#include <deque>

namespace qnet::quic {

namespace {

// Flow-control windows we grant the server; credit comes back only as the client consumes.
constexpr uint64_t kStreamWindow = 1u << 20;
// The stream opens with less, and the rest is granted the moment it is open: the MAX_STREAM_DATA
// that carries it makes the server see the stream at once (it would otherwise learn of it only
// from the client's first frame), as a TCP server sees its client connect.
constexpr uint64_t kOpeningStreamWindow = kStreamWindow / 4;
constexpr uint64_t kConnectionWindow = 1u << 20;
constexpr ngtcp2_duration kIdleTimeout = 30 * NGTCP2_SECONDS;
constexpr ngtcp2_duration kHandshakeTimeout = 15 * NGTCP2_SECONDS;
constexpr size_t kCidLength = 18;
constexpr size_t kMaxVecs = 16;
constexpr size_t kMaxDatagram = 1500;

// TLS 1.3 only, without the middlebox compatibility records QUIC forbids.
constexpr char kPriority[] =
    "%DISABLE_TLS13_COMPAT_MODE:NORMAL:-VERS-ALL:+VERS-TLS1.3:"
    "-CIPHER-ALL:+AES-128-GCM:+AES-256-GCM:+CHACHA20-POLY1305:+AES-128-CCM";

bool is_address(const std::string& host) {
    unsigned char scratch[sizeof(in6_addr)];
    return inet_pton(AF_INET, host.c_str(), scratch) == 1 || inet_pton(AF_INET6, host.c_str(), scratch) == 1;
}

void random_bytes(uint8_t* dest, size_t size) { gnutls_rnd(GNUTLS_RND_RANDOM, dest, size); }

}  // namespace

struct Session::Impl {
    struct Chunk {
        std::vector<uint8_t> bytes;
        uint64_t offset;
    };

    ngtcp2_conn* conn = nullptr;
    gnutls_session_t tls = nullptr;
    gnutls_certificate_credentials_t credentials = nullptr;
    ngtcp2_crypto_conn_ref conn_ref{};
    std::string verify_name;
    Address local;
    Address remote;
    ngtcp2_path path{};
    SendDatagram send;

    int64_t stream_id = -1;
    bool handshake_done = false;
    bool stream_ended = false;
    bool tls_failed = false;
    bool unanswered = false;
    std::string error;

    std::vector<uint8_t> received;

    // Stream bytes from the first unacknowledged one on; the stack points into them until acknowledged.
    std::deque<Chunk> outgoing;
    size_t unsent_chunk = 0;
    uint64_t queued_end = 0;
    uint64_t sent = 0;
    uint64_t acked = 0;

    std::array<uint8_t, kMaxDatagram> packet{};

    ~Impl() {
        if (conn != nullptr) ngtcp2_conn_del(conn);
        if (tls != nullptr) gnutls_deinit(tls);
        if (credentials != nullptr) gnutls_certificate_free_credentials(credentials);
    }

    bool set_up_tls(const TlsSettings& settings, const std::string& host);
    bool create_connection(uint64_t now);
    void start_keep_alive();
    void open_stream();
    void on_acked(uint64_t end);
    // Sets error from a stack error; abort also tells the server, unless it ended the connection.
    bool fail(int liberr);
    bool abort(int liberr, uint64_t now);
    bool fail_with(std::string reason) {
        error = std::move(reason);
        return false;
    }
    std::string tls_reason();
    std::string peer_close_reason();
    void send_close(const ngtcp2_connection_close_error& ccerr, uint64_t now);
};

namespace {

using Impl = Session::Impl;

Impl* impl_of(void* user_data) { return static_cast<Impl*>(user_data); }

ngtcp2_conn* get_conn(ngtcp2_crypto_conn_ref* ref) { return impl_of(ref->user_data)->conn; }

int on_handshake_completed(ngtcp2_conn*, void* user_data) {
    Impl* impl = impl_of(user_data);
    impl->handshake_done = true;
    impl->start_keep_alive();
    return 0;
}

// RFC 9000's names of the transport error codes below the TLS alerts.
const char* transport_error_name(uint64_t code) {
    static const char* const names[] = {
        "NO_ERROR", "INTERNAL_ERROR", "CONNECTION_REFUSED", "FLOW_CONTROL_ERROR", "STREAM_LIMIT_ERROR",
        "STREAM_STATE_ERROR", "FINAL_SIZE_ERROR", "FRAME_ENCODING_ERROR", "TRANSPORT_PARAMETER_ERROR",
        "CONNECTION_ID_LIMIT_ERROR", "PROTOCOL_VIOLATION", "INVALID_TOKEN", "APPLICATION_ERROR",
        "CRYPTO_BUFFER_EXCEEDED", "KEY_UPDATE_ERROR", "AEAD_LIMIT_REACHED", "NO_VIABLE_PATH",
    };
    return code < sizeof names / sizeof names[0] ? names[code] : nullptr;
}

// What a close code from the server means, for the log line.
std::string describe_close(const ngtcp2_connection_close_error& ccerr) {
    const uint64_t code = ccerr.error_code;
    std::string text = "code " + std::to_string(code);
    if (ccerr.type != NGTCP2_CONNECTION_CLOSE_ERROR_CODE_TYPE_TRANSPORT) return "application " + text;
    if (code >= NGTCP2_CRYPTO_ERROR && code < NGTCP2_CRYPTO_ERROR + 0x100) {
        auto alert = static_cast<gnutls_alert_description_t>(code - NGTCP2_CRYPTO_ERROR);
        const char* name = gnutls_alert_get_name(alert);
        text += " (TLS alert " + std::to_string(code - NGTCP2_CRYPTO_ERROR) + (name ? std::string(": ") + name : "") + ")";
        if (alert == GNUTLS_A_NO_APPLICATION_PROTOCOL) text += std::string(": the server does not speak ") + kAlpn;
        return text;
    }
    const char* name = transport_error_name(code);
    return name ? text + " (" + name + ")" : text;
}

int on_recv_stream_data(ngtcp2_conn*, uint32_t flags, int64_t stream_id, uint64_t, const uint8_t* data, size_t size,
                        void* user_data, void*) {
    Impl* impl = impl_of(user_data);
    if (stream_id != impl->stream_id) return 0;
    impl->received.insert(impl->received.end(), data, data + size);
    if (flags & NGTCP2_STREAM_DATA_FLAG_FIN) impl->stream_ended = true;
    return 0;
}

int on_acked_stream_data(ngtcp2_conn*, int64_t stream_id, uint64_t offset, uint64_t size, void* user_data, void*) {
    Impl* impl = impl_of(user_data);
    if (stream_id == impl->stream_id) impl->on_acked(offset + size);
    return 0;
}

int on_stream_close(ngtcp2_conn*, uint32_t, int64_t stream_id, uint64_t, void* user_data, void*) {
    Impl* impl = impl_of(user_data);
    if (stream_id == impl->stream_id) impl->stream_ended = true;
    return 0;
}

int on_stream_reset(ngtcp2_conn*, int64_t stream_id, uint64_t, uint64_t, void* user_data, void*) {
    Impl* impl = impl_of(user_data);
    if (stream_id == impl->stream_id) impl->stream_ended = true;
    return 0;
}

int on_extend_max_local_bidi(ngtcp2_conn*, uint64_t, void* user_data) {
    Impl* impl = impl_of(user_data);
    if (impl->handshake_done) impl->open_stream();
    return 0;
}

void on_rand(uint8_t* dest, size_t size, const ngtcp2_rand_ctx*) { random_bytes(dest, size); }

int on_new_connection_id(ngtcp2_conn*, ngtcp2_cid* cid, uint8_t* token, size_t length, void*) {
    random_bytes(cid->data, length);
    cid->datalen = length;
    random_bytes(token, NGTCP2_STATELESS_RESET_TOKENLEN);
    return 0;
}

ngtcp2_addr to_addr(Address& address) {
    return ngtcp2_addr{reinterpret_cast<ngtcp2_sockaddr*>(&address.storage), address.length};
}

}  // namespace

bool Impl::set_up_tls(const TlsSettings& settings, const std::string& host) {
    if (gnutls_certificate_allocate_credentials(&credentials) != GNUTLS_E_SUCCESS) {
        return fail_with("cannot allocate TLS credentials");
    }
    if (settings.ca_file.empty()) {
        int count = gnutls_certificate_set_x509_system_trust(credentials);
        if (count <= 0) return fail_with("no certificate in the system trust store");
    } else {
        int count = gnutls_certificate_set_x509_trust_file(credentials, settings.ca_file.c_str(), GNUTLS_X509_FMT_PEM);
        if (count <= 0) {
            return fail_with("no certificate read from CA file " + settings.ca_file +
                             (count < 0 ? std::string(": ") + gnutls_strerror(count) : std::string()));
        }
    }

    // The TLS library keeps only a pointer to the name it verifies.
    verify_name = settings.server_name.empty() ? host : settings.server_name;
    const std::string& name = verify_name;
    gnutls_datum_t alpn{reinterpret_cast<unsigned char*>(const_cast<char*>(kAlpn)),
                        static_cast<unsigned int>(sizeof kAlpn - 1)};
    int rv = gnutls_init(&tls, GNUTLS_CLIENT | GNUTLS_NO_END_OF_EARLY_DATA);
    if (rv == GNUTLS_E_SUCCESS) rv = gnutls_priority_set_direct(tls, kPriority, nullptr);
    if (rv == GNUTLS_E_SUCCESS && ngtcp2_crypto_gnutls_configure_client_session(tls) != 0) rv = GNUTLS_E_INTERNAL_ERROR;
    if (rv == GNUTLS_E_SUCCESS) rv = gnutls_credentials_set(tls, GNUTLS_CRD_CERTIFICATE, credentials);
    if (rv == GNUTLS_E_SUCCESS) rv = gnutls_alpn_set_protocols(tls, &alpn, 1, GNUTLS_ALPN_MANDATORY);
    // Names go out as SNI; an address is still checked against the certificate's address entries.
    if (rv == GNUTLS_E_SUCCESS && !is_address(name)) {
        rv = gnutls_server_name_set(tls, GNUTLS_NAME_DNS, name.data(), name.size());
    }
    if (rv != GNUTLS_E_SUCCESS) return fail_with(std::string("TLS set-up failed: ") + gnutls_strerror(rv));
    gnutls_session_set_verify_cert(tls, name.c_str(), 0);
    conn_ref.get_conn = get_conn;
    conn_ref.user_data = this;
    gnutls_session_set_ptr(tls, &conn_ref);
    return true;
}

bool Impl::create_connection(uint64_t now) {
    ngtcp2_callbacks callbacks{};
    callbacks.client_initial = ngtcp2_crypto_client_initial_cb;
    callbacks.recv_crypto_data = ngtcp2_crypto_recv_crypto_data_cb;
    callbacks.encrypt = ngtcp2_crypto_encrypt_cb;
    callbacks.decrypt = ngtcp2_crypto_decrypt_cb;
    callbacks.hp_mask = ngtcp2_crypto_hp_mask_cb;
    callbacks.recv_retry = ngtcp2_crypto_recv_retry_cb;
    callbacks.update_key = ngtcp2_crypto_update_key_cb;
    callbacks.delete_crypto_aead_ctx = ngtcp2_crypto_delete_crypto_aead_ctx_cb;
    callbacks.delete_crypto_cipher_ctx = ngtcp2_crypto_delete_crypto_cipher_ctx_cb;
    callbacks.get_path_challenge_data = ngtcp2_crypto_get_path_challenge_data_cb;
    callbacks.version_negotiation = ngtcp2_crypto_version_negotiation_cb;
    callbacks.handshake_completed = on_handshake_completed;
    callbacks.recv_stream_data = on_recv_stream_data;
    callbacks.acked_stream_data_offset = on_acked_stream_data;
    callbacks.stream_close = on_stream_close;
    callbacks.stream_reset = on_stream_reset;
    callbacks.extend_max_local_streams_bidi = on_extend_max_local_bidi;
    callbacks.rand = on_rand;
    callbacks.get_new_connection_id = on_new_connection_id;

    ngtcp2_settings settings;
    ngtcp2_settings_default(&settings);
    settings.initial_ts = now;
    settings.handshake_timeout = kHandshakeTimeout;

    ngtcp2_transport_params params;
    ngtcp2_transport_params_default(&params);
    params.initial_max_stream_data_bidi_local = kOpeningStreamWindow;
    params.initial_max_data = kConnectionWindow;
    // The server opens no streams of its own.
    params.initial_max_streams_bidi = 0;
    params.initial_max_streams_uni = 0;
    params.max_idle_timeout = kIdleTimeout;

    ngtcp2_cid dcid;
    ngtcp2_cid scid;
    dcid.datalen = scid.datalen = kCidLength;
    random_bytes(dcid.data, kCidLength);
    random_bytes(scid.data, kCidLength);

    path.local = to_addr(local);
    path.remote = to_addr(remote);
    int rv = ngtcp2_conn_client_new(&conn, &dcid, &scid, &path, NGTCP2_PROTO_VER_V1, &callbacks, &settings, &params,
                                    nullptr, this);
    if (rv != 0) {
        conn = nullptr;
        return fail_with(std::string("QUIC connection create failed: ") + ngtcp2_strerror(rv));
    }
    ngtcp2_conn_set_tls_native_handle(conn, tls);
    return true;
}

// Effective idle time-out is the shorter of ours and the server's; a packet every third of it keeps a quiet
// connection up when the client sends no heartbeat.
void Impl::start_keep_alive() {
    ngtcp2_duration idle = kIdleTimeout;
    const ngtcp2_transport_params* remote = ngtcp2_conn_get_remote_transport_params(conn);
    if (remote != nullptr && remote->max_idle_timeout > 0) idle = std::min(idle, remote->max_idle_timeout);
    ngtcp2_conn_set_keep_alive_timeout(conn, idle / 3);
}

void Impl::open_stream() {
    if (stream_id >= 0) return;
    int64_t id = -1;
    // Blocked until the server allows a stream; its extension callback tries again.
    if (ngtcp2_conn_open_bidi_stream(conn, &id, nullptr) != 0) return;
    stream_id = id;
    ngtcp2_conn_extend_max_stream_offset(conn, id, kStreamWindow - kOpeningStreamWindow);
}

void Impl::on_acked(uint64_t end) {
    acked = std::max(acked, end);
    while (!outgoing.empty() && outgoing.front().offset + outgoing.front().bytes.size() <= acked) {
        outgoing.pop_front();
        if (unsent_chunk > 0) --unsent_chunk;
    }
}

std::string Impl::tls_reason() {
    unsigned int status = gnutls_session_get_verify_cert_status(tls);
    if (status != 0 && status != static_cast<unsigned int>(-1)) {
        gnutls_datum_t text{};
        std::string reason = "server certificate rejected";
        if (gnutls_certificate_verification_status_print(status, GNUTLS_CRT_X509, &text, 0) == GNUTLS_E_SUCCESS) {
            std::string detail(reinterpret_cast<const char*>(text.data));
            gnutls_free(text.data);
            detail.erase(detail.find_last_not_of(' ') + 1);
            reason += ": " + detail;
        }
        return reason;
    }
    int liberr = ngtcp2_conn_get_tls_error(conn);
    const char* alert = gnutls_alert_get_name(static_cast<gnutls_alert_description_t>(ngtcp2_conn_get_tls_alert(conn)));
    return std::string("TLS handshake failed: ") + ngtcp2_strerror(liberr) + (alert ? std::string(", alert ") + alert : "");
}

std::string Impl::peer_close_reason() {
    ngtcp2_connection_close_error ccerr;
    ngtcp2_conn_get_connection_close_error(conn, &ccerr);
    // Transport codes 0x100-0x1ff carry a TLS alert: the server refused the handshake.
    if (ccerr.type == NGTCP2_CONNECTION_CLOSE_ERROR_CODE_TYPE_TRANSPORT && ccerr.error_code >= 0x100 &&
        ccerr.error_code < 0x200) {
        tls_failed = true;
    }
    std::string reason = "closed by the server, " + describe_close(ccerr);
    if (ccerr.reasonlen > 0) reason += ": " + std::string(reinterpret_cast<const char*>(ccerr.reason), ccerr.reasonlen);
    return reason;
}

void Impl::send_close(const ngtcp2_connection_close_error& ccerr, uint64_t now) {
    if (ngtcp2_conn_is_in_closing_period(conn) || ngtcp2_conn_is_in_draining_period(conn)) return;
    ngtcp2_path_storage ps;
    ngtcp2_path_storage_zero(&ps);
    ngtcp2_pkt_info pi{};
    ngtcp2_ssize n = ngtcp2_conn_write_connection_close(conn, &ps.path, &pi, packet.data(), packet.size(), &ccerr, now);
    if (n > 0) send(packet.data(), static_cast<size_t>(n));
}

bool Impl::fail(int liberr) {
    switch (liberr) {
        case NGTCP2_ERR_DRAINING:
        case NGTCP2_ERR_CLOSING:
            return fail_with(peer_close_reason());
        case NGTCP2_ERR_HANDSHAKE_TIMEOUT:
            unanswered = true;
            return fail_with("no answer from the server");
        case NGTCP2_ERR_IDLE_CLOSE:
            return fail_with("idle time-out: nothing heard from the server");
        case NGTCP2_ERR_CRYPTO:
            tls_failed = true;
            return fail_with(tls_reason());
        default:
            return fail_with(std::string("QUIC error: ") + ngtcp2_strerror(liberr));
    }
}

bool Impl::abort(int liberr, uint64_t now) {
    fail(liberr);
    switch (liberr) {
        case NGTCP2_ERR_DRAINING:
        case NGTCP2_ERR_CLOSING:
        case NGTCP2_ERR_DROP_CONN:
        case NGTCP2_ERR_IDLE_CLOSE:
            // The server has gone or ended the connection itself: nothing to tell it.
            return false;
        default:
            break;
    }
    ngtcp2_connection_close_error ccerr;
    ngtcp2_connection_close_error_default(&ccerr);
    if (liberr == NGTCP2_ERR_CRYPTO) {
        ngtcp2_connection_close_error_set_transport_error_tls_alert(&ccerr, ngtcp2_conn_get_tls_alert(conn), nullptr, 0);
    } else {
        ngtcp2_connection_close_error_set_transport_error_liberr(&ccerr, liberr, nullptr, 0);
    }
    send_close(ccerr, now);
    return false;
}

Session::Session(std::unique_ptr<Impl> impl) : impl_(std::move(impl)) {}

Session::~Session() = default;

std::unique_ptr<Session> Session::make(const Address& local, const Address& remote, const TlsSettings& tls,
                                       const std::string& host, SendDatagram send, uint64_t now, std::string& error) {
    auto impl = std::make_unique<Impl>();
    impl->local = local;
    impl->remote = remote;
    impl->send = std::move(send);
    if (!impl->set_up_tls(tls, host) || !impl->create_connection(now)) {
        error = impl->error;
        return nullptr;
    }
    return std::unique_ptr<Session>(new Session(std::move(impl)));
}

bool Session::read(const uint8_t* data, size_t size, uint64_t now) {
    Impl& s = *impl_;
    ngtcp2_pkt_info pi{};
    int rv = ngtcp2_conn_read_pkt(s.conn, &s.path, &pi, data, size, now);
    if (rv != 0) return s.abort(rv, now);
    if (s.handshake_done) s.open_stream();
    return true;
}

bool Session::write(uint64_t now) {
    Impl& s = *impl_;
    if (ngtcp2_conn_is_in_closing_period(s.conn) || ngtcp2_conn_is_in_draining_period(s.conn)) return true;
    ngtcp2_path_storage ps;
    ngtcp2_path_storage_zero(&ps);
    const size_t datagram = std::min(ngtcp2_conn_get_path_max_tx_udp_payload_size(s.conn), s.packet.size());
    const size_t quantum = ngtcp2_conn_get_send_quantum(s.conn);
    size_t written = 0;
    bool stream_blocked = false;
    for (;;) {
        std::array<ngtcp2_vec, kMaxVecs> vecs;
        size_t count = 0;
        if (s.stream_id >= 0 && !stream_blocked) {
            for (size_t i = s.unsent_chunk; i < s.outgoing.size() && count < vecs.size(); ++i) {
                Impl::Chunk& chunk = s.outgoing[i];
                size_t skip = s.sent > chunk.offset ? static_cast<size_t>(s.sent - chunk.offset) : 0;
                if (skip >= chunk.bytes.size()) continue;
                vecs[count++] = ngtcp2_vec{chunk.bytes.data() + skip, chunk.bytes.size() - skip};
            }
        }
        int64_t stream = count > 0 ? s.stream_id : -1;
        ngtcp2_ssize taken = -1;
        ngtcp2_pkt_info pi{};
        ngtcp2_ssize n = ngtcp2_conn_writev_stream(s.conn, &ps.path, &pi, s.packet.data(), datagram, &taken,
                                                   NGTCP2_WRITE_STREAM_FLAG_NONE, stream, vecs.data(), count, now);
        if (n < 0) {
            if (n == NGTCP2_ERR_STREAM_DATA_BLOCKED || n == NGTCP2_ERR_STREAM_SHUT_WR) {
                stream_blocked = true;
                continue;
            }
            return s.abort(static_cast<int>(n), now);
        }
        if (taken > 0) {
            s.sent += static_cast<uint64_t>(taken);
            while (s.unsent_chunk < s.outgoing.size() &&
                   s.outgoing[s.unsent_chunk].offset + s.outgoing[s.unsent_chunk].bytes.size() <= s.sent) {
                ++s.unsent_chunk;
            }
        }
        if (n == 0) break;
        s.send(s.packet.data(), static_cast<size_t>(n));
        written += static_cast<size_t>(n);
        if (written >= quantum) break;
    }
    ngtcp2_conn_update_pkt_tx_time(s.conn, now);
    return true;
}

bool Session::on_expiry(uint64_t now) {
    int rv = ngtcp2_conn_handle_expiry(impl_->conn, now);
    if (rv != 0) return impl_->abort(rv, now);
    return write(now);
}

uint64_t Session::expiry() const { return ngtcp2_conn_get_expiry(impl_->conn); }

bool Session::established() const { return impl_->handshake_done && impl_->stream_id >= 0; }

std::vector<uint8_t>& Session::received() { return impl_->received; }

bool Session::stream_ended() const { return impl_->stream_ended; }

void Session::consumed(size_t count) {
    if (impl_->stream_id < 0 || count == 0) return;
    ngtcp2_conn_extend_max_stream_offset(impl_->conn, impl_->stream_id, count);
    ngtcp2_conn_extend_max_offset(impl_->conn, count);
}

void Session::queue(std::vector<uint8_t>&& bytes) {
    if (bytes.empty()) return;
    Impl& s = *impl_;
    uint64_t offset = s.queued_end;
    s.queued_end += bytes.size();
    s.outgoing.push_back(Impl::Chunk{std::move(bytes), offset});
}

size_t Session::unacknowledged() const { return static_cast<size_t>(impl_->queued_end - impl_->acked); }

void Session::close(uint64_t now) {
    ngtcp2_connection_close_error ccerr;
    ngtcp2_connection_close_error_default(&ccerr);
    ngtcp2_connection_close_error_set_application_error(&ccerr, 0, nullptr, 0);
    impl_->send_close(ccerr, now);
}

const std::string& Session::error() const { return impl_->error; }

bool Session::tls_failed() const { return impl_->tls_failed; }

bool Session::unanswered() const { return impl_->unanswered; }

}  // namespace qnet::quic
