#pragma once
#include <cstddef>
#include <cstdint>
#include <mutex>
#include <vector>

namespace qnet {

// Frames waiting for the runner thread. A frame is appended whole under the lock, so frames
// sent from two threads at once never interleave; the total waiting is bounded. Once a transport
// allows it, a frame sent while nothing waits and the runner writes nothing is written at once from
// the calling thread, under the same lock, and only what the socket did not take waits.
class SendQueue {
public:
    struct Batch {
        std::vector<uint8_t> bytes;
        std::vector<uint32_t> sizes;
        void clear() {
            bytes.clear();
            sizes.clear();
        }
        bool empty() const { return sizes.empty(); }
    };

    enum class Push { Queued, Wake, Full, Closed, Written };

    // Writes without blocking and returns the bytes taken (0 when none, also on an error: the
    // runner's own write then meets it).
    using WriteNow = size_t (*)(void* context, const uint8_t* data, size_t size);

    explicit SendQueue(size_t limit_bytes) : limit_(limit_bytes) {}

    // Wake: the runner must be told (no earlier wake is still pending). Written: sent whole already.
    Push push(const uint8_t* data, size_t size);
    // Moves every waiting frame into out (which must be empty); the next push wakes again. Taking
    // nothing tells the queue that the runner has finished writing.
    void take(Batch& out);
    // Until close, pushes may write through; write_now must stay valid until then.
    void allow_write_through(WriteNow write_now, void* context);
    // After it returns no push writes through, so the transport may close its socket.
    void close();

private:
    std::mutex mutex_;
    Batch waiting_;
    size_t limit_;
    bool wake_pending_ = false;
    bool closed_ = false;
    // The runner holds or writes bytes taken from the queue.
    bool runner_writing_ = false;
    WriteNow write_now_ = nullptr;
    void* write_context_ = nullptr;
};

}  // namespace qnet
